using System.Diagnostics;
using TankArena.Net;
using TankArena.NetLink;
using TankArena.Platform.Net;
using TankArena.Platform.Services;
using TankArena.Platform.UI;
using TankArena.Scenes;
using TankArena.Settings;
using TankArena.Tests.Support;

namespace TankArena.Tests.Hosting;

/// <summary>The lobby's search for matches: it finds a host on this machine, and only the open lobby ever searches.</summary>
public class LobbyTests
{
    /// <summary>Makes real links and records every message sent outside a connection, and where to.</summary>
    private sealed class RecordingLinks : INetLinkFactory
    {
        public List<NetAddress> Searches { get; } = new();

        public INetLink Create(string key, NetConditions conditions) => new Recording(new LiteNetLink(key, conditions), this);

        private sealed class Recording(INetLink inner, RecordingLinks owner) : INetLink
        {
            public int LocalPort => inner.LocalPort;
            public long BytesSent => inner.BytesSent;
            public long PacketsDropped => inner.PacketsDropped;
            public bool Listen(int port, out string error) => inner.Listen(port, out error);
            public bool Connect(NetAddress address, ReadOnlySpan<byte> hello, out string error) => inner.Connect(address, hello, out error);
            public void Send(PeerId peer, ReadOnlySpan<byte> message) => inner.Send(peer, message);
            public void Disconnect(PeerId peer) => inner.Disconnect(peer);
            public void Poll(INetListener listener) => inner.Poll(listener);
            public int RoundTripMs(PeerId peer) => inner.RoundTripMs(peer);
            public void Dispose() => inner.Dispose();

            public void SendUnconnected(NetAddress address, ReadOnlySpan<byte> message)
            {
                owner.Searches.Add(address);
                inner.SendUnconnected(address, message);
            }
        }
    }

    private static (TestHost Host, RecordingLinks Links) World(int port)
    {
        var host = new TestHost();
        GameHost.RegisterServices(host.World, UserSettings.Empty);
        var links = new RecordingLinks();
        host.World.Services.Set<INetLinkFactory>(links);
        host.World.Services.Set(new LobbySettings("127.0.0.1", port, NetConditions.None));
        GameHost.RegisterScenes(host.World);
        return (host, links);
    }

    [Fact]
    public void A_host_on_this_machine_is_found_through_discovery_at_127_0_0_1()
    {
        int port = NetMatch.FreePort();
        using var hostLink = new LiteNetLink(NetVersions.Current.ConnectionKey, NetConditions.None);
        using var session = NetSession.Host(hostLink, new EngineLog(), NetVersions.Current, new HumanSeat("Ana", 0, 0), port, out string error)
            ?? throw new InvalidOperationException(error);
        var (test, links) = World(port);
        using var _ = test;
        test.World.Scenes.LoadNow(LobbyScene.Name);
        var lobby = test.World.FindFirst<LobbyController>()!;

        var clock = Stopwatch.StartNew();
        while (lobby.Shown.Count == 0 && clock.Elapsed < TimeSpan.FromSeconds(10))
        {
            session.Poll();
            test.Step();
            Thread.Sleep(5);
        }

        var found = Assert.Single(lobby.Shown);
        Assert.Equal(new NetAddress("127.0.0.1", port), found.Address);
        Assert.Equal(new SearchReplyMessage("Ana", port, 1, 9), found.Match);
        Assert.All(links.Searches, a => Assert.Equal(new NetAddress("127.0.0.1", port), a));
        Assert.Contains("Ana", lobby.m_Widgets.FoundCaptions[0].Text, StringComparison.Ordinal);
    }

    [Fact]
    public void Nothing_but_the_open_lobby_sends_a_search()
    {
        var (test, links) = World(NetMatch.FreePort());
        using var _ = test;
        foreach (var scene in new[] { GameScenes.MenuName, GameScenes.BattleName, SettingsScene.Name })
        {
            test.World.Scenes.LoadNow(scene);
            test.Step(150);
        }
        Assert.Empty(links.Searches);

        test.World.Scenes.LoadNow(LobbyScene.Name);
        test.Step(3);
        Assert.NotEmpty(links.Searches);
        int sent = links.Searches.Count;
        test.World.Scenes.LoadNow(GameScenes.MenuName);
        test.Step(150);
        Assert.Equal(sent, links.Searches.Count);
    }

    [Theory]
    [InlineData(800, 600, 0.75f)]
    [InlineData(1280, 720, 1f)]
    [InlineData(3840, 2160, 1.5f)]
    public void The_lobby_fits_the_screen_without_overlaps(int width, int height, float scale)
    {
        using var test = new TestHost();
        var canvasObject = test.World.CreateDetached("Canvas");
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.RenderMode = CanvasRenderMode.ScreenSpaceOverlay;
        canvas.ReferenceResolution = new Platform.Maths.Vec2(1280f, 720f);
        canvas.MatchWidthOrHeight = 0.5f;
        canvasObject.AddComponent<RectTransform>();
        var widgets = LobbyScene.BuildCanvas(test.World, canvas.Transform);
        test.World.Spawn(canvasObject);
        test.World.Display.Width = width;
        test.World.Display.Height = height;
        test.World.UI.Scale = scale;
        test.Step();

        var cards = new[] { "HostCard", "FoundCard", "PlayersCard" }.Select(n => canvasObject.FindInChildren(n)!.GetComponent<RectTransform>()!.ScreenRect).ToList();
        foreach (var rect in cards)
        {
            Assert.True(rect.X >= 0 && rect.Y >= 0 && rect.X + rect.Width <= width && rect.Y + rect.Height <= height, $"{rect} off a {width}x{height} screen");
        }
        for (int i = 0; i < cards.Count; i++)
            for (int j = i + 1; j < cards.Count; j++)
                Assert.False(cards[i].Overlaps(cards[j]), $"{cards[i]} overlaps {cards[j]}");
        Assert.NotNull(widgets.Start);
    }
}
