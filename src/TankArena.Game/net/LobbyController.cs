/*
 * Drives the lobby from a once-per-frame update that polls two separate network objects: a search
 * for hosted matches and, once the player hosts or joins, a single session. Button clicks create
 * the session or start the match, and a refresh about once a second copies the state of both into
 * the widgets. When the session starts playing, it is handed to the world's PendingNetMatch and
 * this world quits; every other way out disposes it. The static helpers turn typed addresses,
 * player lists and the stored profile into the forms the lobby needs.
 */
using System.Globalization;
using System.Text;
using TankArena.Platform.Core;
using TankArena.Platform.Net;
using TankArena.Platform.UI;
using TankArena.Profile;
using TankArena.Scenes;

namespace TankArena.Net;

/// <summary>
/// The lobby's behaviour: the search for matches (only while the lobby is open, and only when the world's
/// <see cref="LobbySettings"/> give an address), hosting on the typed port, joining a found match or a typed
/// address, the list of joined players, and the host's START. Back (or Esc, or the pad's east button) leaves for
/// the menu and closes every connection.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "A component's life ends in OnDestroyed, which closes the search and the session.")]
public sealed class LobbyController : Component
{
    public LobbyWidgets m_Widgets = null!;

    private MatchSearch? _search;
    /// <summary>
    /// Owned here until it is handed to PendingNetMatch. While it is set, even after it has ended,
    /// Host and Join do nothing.
    /// </summary>
    private NetSession? _session;
    /// <summary>
    /// The list the captions were last written from. Clicks index this same list, so a row joins
    /// the match it displays even if the search has changed since.
    /// </summary>
    private IReadOnlyList<FoundMatch> _shown = Array.Empty<FoundMatch>();
    private float _refresh;

    /// <summary>The session the lobby hosts or joined, once there is one.</summary>
    public NetSession? Session => _session;

    /// <summary>The matches the list shows now.</summary>
    public IReadOnlyList<FoundMatch> Shown => _shown;

    /// <summary>
    /// Null when the world registers none; the lobby then neither searches, hosts nor joins.
    /// </summary>
    private LobbySettings? Settings => World.Services.Get<LobbySettings>();

    private INetLinkFactory? Links => World.Services.Get<INetLinkFactory>();

    protected override void OnStart()
    {
        var w = m_Widgets;
        w.HostName.Text = "Host as " + NetSeats.LocalSeat(World.Preferences).Name;
        // Must be filled before the HostAtOnce check below, because Host reads its port from this
        // field.
        w.Port.Text = (Settings?.Port ?? 0).ToString(CultureInfo.InvariantCulture);
        w.Host.Clicked += _ => Host();
        w.Join.Clicked += _ => JoinTyped();
        w.Start.Clicked += _ => StartMatch();
        w.Back.Clicked += _ => Leave();
        for (int i = 0; i < w.Found.Length; i++)
        {
            // Each handler needs its own copy: the loop variable is shared, so every button would
            // otherwise pass Found.Length.
            int row = i;
            w.Found[i].Clicked += _ => JoinFound(row);
        }
        // The search gets a link of its own, so it keeps running beside a session and is disposed
        // separately.
        if (Settings is { DiscoveryAddress: string address } settings && Links is { } links)
            _search = new MatchSearch(links.Create(NetVersions.Current.ConnectionKey, settings.Conditions), new NetAddress(address, settings.Port));
        if (Settings is { HostAtOnce: true }) Host();
        Refresh();
    }

    protected override void OnUpdate()
    {
        // Back is ignored while a text field has the focus. After Leave both fields are null, so
        // the polling calls below do nothing.
        if (World.UI.Navigation.BackPressed && World.UI.FocusedField is null) Leave();
        _search?.Update();
        _session?.Poll();
        if (_session is { State: NetSessionState.Playing } started && World.Services.Get<PendingNetMatch>() is { } pending)
        {
            // The match is played in a world of its own: the session goes with it, and this world ends.
            pending.Session = started;
            // Cleared before Close, which would otherwise dispose the session that was just handed
            // over.
            _session = null;
            Close();
            World.Quit();
            return;
        }
        // Starts at zero, so the first update refreshes. Unscaled time keeps the pace when game
        // time is slowed or stopped, and resetting to 1 means a long frame causes one refresh, not
        // several.
        _refresh -= Time.UnscaledDeltaTime;
        if (_refresh > 0f) return;
        _refresh = 1f;
        Refresh();
    }

    protected override void OnDestroyed() => Close();

    /// <summary>
    /// Can run repeatedly, as it does when Leave is followed by OnDestroyed: each field is nulled
    /// once disposed.
    /// </summary>
    private void Close()
    {
        _search?.Dispose();
        _search = null;
        _session?.Dispose();
        _session = null;
    }

    private void Leave()
    {
        Close();
        World.Scenes.Load(GameScenes.MenuName);
    }

    /// <summary>Hosts on the typed port; the status line says why when it cannot.</summary>
    public void Host()
    {
        if (_session is not null || Links is not { } links || Settings is not { } settings) return;
        // NumberStyles.None takes digits only, so "+5000" and " 5000" are refused, as are 0 and
        // 65536.
        if (!int.TryParse(m_Widgets.Port.Text, NumberStyles.None, CultureInfo.InvariantCulture, out int port) || port is < 1 or > 65535)
        {
            Status("The port is a number from 1 to 65535.");
            return;
        }
        var link = links.Create(NetVersions.Current.ConnectionKey, settings.Conditions);
        _session = NetSession.Host(link, World.Log, NetVersions.Current, NetSeats.LocalSeat(World.Preferences), port, out string error);
        // No session exists to use the link, so it is released here. The field stays null, which
        // lets the player try again.
        if (_session is null)
        {
            link.Dispose();
            Status($"Cannot host on port {port}: {error}.");
            return;
        }
        Status($"Hosting on port {port}. Friends join from their lobby, or by this machine's address.");
        // Shows the player list and START now instead of at the next timed refresh.
        Refresh();
    }

    /// <summary>Joins the match at the typed address (host[:port]).</summary>
    public void JoinTyped()
    {
        if (!TryParseAddress(m_Widgets.Address.Text, Settings?.Port ?? 0, out var address))
        {
            Status("Type the host's address as 192.168.1.20 or 192.168.1.20:47610.");
            return;
        }
        Join(address);
    }

    private void JoinFound(int row)
    {
        // There may be fewer matches than buttons, so the row is checked first.
        if (row < _shown.Count) Join(_shown[row].Address);
    }

    private void Join(NetAddress address)
    {
        if (_session is not null || Links is not { } links || Settings is not { } settings) return;
        var link = links.Create(NetVersions.Current.ConnectionKey, settings.Conditions);
        _session = NetSession.Join(link, World.Log, NetVersions.Current, NetSeats.LocalSeat(World.Preferences), address, out string error);
        if (_session is null)
        {
            link.Dispose();
            Status($"Cannot join {address}: {error}.");
            return;
        }
        Status($"Joining {address} ...");
    }

    private void StartMatch()
    {
        // Only a host that is still gathering players may start, so a joiner's click or one after
        // play has begun does nothing.
        if (_session is not { IsHost: true, State: NetSessionState.Gathering } session) return;
        // The seed is drawn once, here on the host. The score is the host's own, since every peer
        // must roll the same bots from it.
        session.StartMatch(World.Random.Range(int.MinValue, int.MaxValue), 1f / 60f, 0f, 1, World.Preferences.GetFloat(ProfileKeys.AccumulatedScore, 0f));
        Status("Starting the match ...");
    }

    /// <summary>An address as a player types it: an IPv4 address, or localhost, and an optional port.</summary>
    public static bool TryParseAddress(string text, int defaultPort, out NetAddress address)
    {
        address = default;
        text = text.Trim();
        int port = defaultPort;
        int colon = text.LastIndexOf(':');
        string host = colon < 0 ? text : text[..colon];
        // "localhost:5000" splits at index 9 into "localhost" and 5000. With no colon the default
        // port stands; "localhost:" fails because its port is empty.
        if (colon >= 0 && (!int.TryParse(text[(colon + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out port) || port is < 1 or > 65535)) return false;
        if (host.Equals("localhost", StringComparison.OrdinalIgnoreCase)) host = "127.0.0.1";
        // IPAddress.TryParse also accepts short forms such as "5", so three dots are required as
        // well.
        if (host.Count(c => c == '.') != 3 || !System.Net.IPAddress.TryParse(host, out var ip) || ip.AddressFamily != System.Net.Sockets.AddressFamily.InterNetwork) return false;
        address = new NetAddress(ip.ToString(), port);
        // A typed port has passed its range check, so this refuses only a missing default, such as
        // the 0 JoinTyped passes without settings.
        return port > 0;
    }

    private void Status(string text) => m_Widgets.Status.Text = text;

    private void Refresh()
    {
        var w = m_Widgets;
        // Found builds a new list at each read, so it is read once and kept for the captions and
        // later clicks.
        _shown = _search?.Found ?? Array.Empty<FoundMatch>();
        for (int i = 0; i < w.Found.Length; i++)
        {
            bool shown = i < _shown.Count;
            w.FoundRows[i].SetActive(shown);
            if (!shown) continue;
            var m = _shown[i].Match;
            w.FoundCaptions[i].Text = $"{m.HostName}  ·  {m.Players} {(m.Players == 1 ? "player" : "players")}  ·  {m.FreeSeats} free  ·  JOIN";
        }
        w.NoneFound.Owner.SetActive(_shown.Count == 0);
        w.NoneFound.Text = _search is null ? "The search for matches is off." : "Looking for matches on the local network ...";
        // Written again at each refresh, so the reason for the end replaces any other status text.
        if (_session is { State: NetSessionState.Ended } ended) Status(ended.EndMessage);
        w.StartRow.SetActive(_session is { IsHost: true, State: NetSessionState.Gathering });
        w.Players.Text = PlayersText(_session);
    }

    /// <summary>One line per joined player: name, flag and tank, as their profiles say.</summary>
    public static string PlayersText(NetSession? session)
    {
        if (session is null) return "Host a match or join one.";
        var text = new StringBuilder();
        foreach (var seat in session.Players)
        {
            // Only the upper bound is checked: seats read from messages carry the flag as a byte,
            // and LocalSeat clamps it to 0 or more.
            string flag = seat.FlagIndex < TankArena.Scenes.Content.FlagDesigns.All.Count ? TankArena.Scenes.Content.FlagDesigns.All[seat.FlagIndex].Name : "?";
            text.Append(Frontend.PlayerNames.Clean(seat.Name) is { Length: > 0 } name ? name : "Player").Append("   ")
                .Append(flag).Append("   ").Append(TankName(seat.TankId)).Append('\n');
        }
        return text.ToString();
    }

    private static string TankName(int id) =>
        id >= 0 && id < TankArena.Scenes.TankTemplates.Models.Count ? TankArena.Scenes.TankTemplates.Models[id].Name : "?";
}

/// <summary>The lobby's widgets, as its builder lays them out.</summary>
public sealed record LobbyWidgets(Label HostName, InputField Port, Button Host, InputField Address, Button Join, Button[] Found, Label[] FoundCaptions, SceneObject[] FoundRows,
    Label NoneFound, Label Players, Button Start, SceneObject StartRow, Button Back, Label Status);

/// <summary>This player's seat as their profile gives it.</summary>
public static class NetSeats
{
    /// <summary>
    /// Flag and tank are clamped to 0..255 because each travels as one byte; a stored 300 becomes
    /// 255. Such an index can still lie beyond the flag or tank table, which PlayersText shows as
    /// "?".
    /// </summary>
    public static HumanSeat LocalSeat(Platform.Storage.IPreferences preferences)
    {
        string name = Frontend.PlayerNames.Clean(preferences.GetString(ProfileKeys.PlayerName, ""));
        return new HumanSeat(name,
            Math.Clamp(preferences.GetInt(ProfileKeys.PlayerFlagIndex, 0), 0, 255),
            Math.Clamp(preferences.GetInt(ProfileKeys.TankId, 0), 0, 255));
    }
}
