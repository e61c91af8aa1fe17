/*
 * Builds the small world that selector tests run in and gives them short helpers for time, pointer
 * and keys. TestItem describes an item, MakeItem turns it into a detached object, and the
 * constructor hangs these objects under the selector before spawning it. Globals, canvas and menu
 * go into the world first, so they are there when the selector starts in the constructor's single
 * frame. After that, tests call Click, Drag, Tap or Step and read the exposed objects.
 * RecordingPreferences can be passed in to count calls to the preferences store.
 */
using TankArena.Platform.Core;
using TankArena.Platform.Input;
using TankArena.Platform.Maths;
using TankArena.Platform.Rendering;
using TankArena.Platform.Storage;
using TankArena.Platform.UI;
using TankArena.Scenes;
using TankArena.Selector;

namespace TankArena.Game.Tests.Selector;

/// <summary>One item of a test selector: a box of the given height, unless it has no renderer.</summary>
internal sealed record TestItem(string Name)
{
    public bool Locked { get; init; }
    public int Level { get; init; } = 1;
    public int Price { get; init; }
    public string Data { get; init; } = "";
    /// <summary>
    /// The number of colour variants; zero leaves the item with an empty Materials array.
    /// </summary>
    public int Variants { get; init; }
    /// <summary>
    /// Used as the y scale of the item, so it also stretches a part placed under it.
    /// </summary>
    public float Height { get; init; } = 1f;
    public bool WithRenderer { get; init; } = true;
    /// <summary>
    /// Only names the state to play. The animator itself comes with Animated, so a test can set
    /// either one without the other.
    /// </summary>
    public string Animation { get; init; } = "";
    public bool Animated { get; init; }

    /// <summary>The scene dressed the item in the lock material already.</summary>
    public bool StartsInLockMaterial { get; init; }

    /// <summary>A box part above the item's origin, as a child.</summary>
    public bool WithPart { get; init; }

    /// <summary>
    /// Names and data carry the index, which lets a test work out the expected label from the
    /// expected index.
    /// </summary>
    public static TestItem[] Plain(int count) => Enumerable.Range(0, count).Select(i => new TestItem("Item" + i) { Data = "about " + i }).ToArray();
}

/// <summary>
/// A small selector in a headless world: camera, the four labels on "CanvasSelector", a hidden "Menu",
/// the global values with a preview spot, and scripted input. Item turning and camera framing are off
/// unless a test switches them on, so positions stay easy to reason about.
/// </summary>
internal sealed class SelectorRig
{
    /// <summary>
    /// Shared by the rig's lock material and by items that start in it, so tests can recognise the
    /// lock by its name.
    /// </summary>
    public const string LockName = "Lock";

    /// <summary>
    /// Both callbacks run after the defaults are set and before the selector is spawned, so what
    /// they change already counts at start-up. With labels set to false the four label properties
    /// stay null.
    /// </summary>
    public SelectorRig(IReadOnlyList<TestItem> items, SelectorType type = SelectorType.Circular, int level = 3, int coins = 500,
        Action<SelectorManager>? configure = null, Action<SelectorEditor>? configureEditor = null, bool labels = true, IPreferences? preferences = null)
    {
        Host = new HeadlessHost(preferences: preferences);
        // World reads through Host, so Host has to be assigned first.
        Input = SimulatedInput.Attach(World);

        var cameraObject = World.CreateDetached("Camera");
        Camera = cameraObject.AddComponent(new Camera { FieldOfView = 50f, IsMain = true });
        World.Spawn(cameraObject);

        var globalsObject = World.CreateDetached("Globals");
        Globals = globalsObject.AddComponent(new GameManagere { Level = level, Coins = coins });
        Spot = World.CreateDetached("Spot");
        Spot.Transform.Position = new Vec3(4f, 0.5f, 0f);
        Globals.PosInMainScreen = Spot;
        World.Spawn(Spot);
        World.Spawn(globalsObject);

        // The canvas takes the name from SelectorTexts, as do the labels below; the showroom uses
        // the same names.
        Canvas = UiBuild.ScreenCanvas(World, SelectorTexts.SelectorCanvas).Owner;
        if (labels)
        {
            var t = Canvas.Transform;
            NameLabel = UiBuild.Label(World, SelectorTexts.ItemNameLabel, t, Vec2.Half, Vec2.Half, new Vec2(0f, 300f), new Vec2(400f, 40f), 20f, TextAlign.Center);
            DataLabel = UiBuild.Label(World, SelectorTexts.ItemDataLabel, t, Vec2.Half, Vec2.Half, new Vec2(0f, 260f), new Vec2(400f, 40f), 20f, TextAlign.Center);
            CoinsLabel = UiBuild.Label(World, SelectorTexts.CoinsLabel, t, Vec2.Half, Vec2.Half, new Vec2(300f, 300f), new Vec2(200f, 40f), 20f, TextAlign.Center);
            LevelLabel = UiBuild.Label(World, SelectorTexts.LevelLabel, t, Vec2.Half, Vec2.Half, new Vec2(300f, 260f), new Vec2(200f, 40f), 20f, TextAlign.Center);
        }
        // Spawned with its labels already attached, so the selector can find them in its first
        // frame.
        World.Spawn(Canvas);

        Menu = World.CreateDetached("Menu");
        World.Spawn(Menu);
        // Starts hidden, as in the showroom, so a test can tell that a choice has brought it up.
        Menu.SetActive(false);

        Selector = World.CreateDetached("Selector");
        // Radius 3 puts circle items 3 units out and rail items 1.5 apart. With the selector at
        // the origin the camera ends up at (10, 1, 0), looking back at the front item. LinearZ is
        // set for a rail only, which then runs along +z.
        Editor = Selector.AddComponent(new SelectorEditor
        {
            MenuCamera = Camera,
            Type = type,
            Radius = 3f,
            LinearZ = type == SelectorType.Linear ? 1f : 0f,
            CameraOffset = 10f,
            CameraPosition = new Vec3(0f, 1f, 0f),
        });
        configureEditor?.Invoke(Editor);
        // Tests calculate with these speeds: a DragSpeed of 10 means 0.2 degrees or 0.02 units a
        // pixel. Changing it shifts the expected index of the drag tests.
        Manager = Selector.AddComponent(new SelectorManager
        {
            GlobalVariables = Globals,
            Menu = Menu,
            LockMaterial = new Material(new Color(0.2f, 0.2f, 0.2f), LockName),
            RotateItem = false,
            FrameCamera = false,
            SelectionSpeed = 8f,
            DragSpeed = 10f,
        });
        configure?.Invoke(Manager);
        // The order of the list becomes the child order, and with it the item index. Items are
        // attached before the spawn, so the first layout takes them in.
        foreach (var wanted in items) MakeItem(wanted).Transform.SetParent(Selector.Transform, keepWorldPlacement: false);
        World.Spawn(Selector);
        // Runs start-up, so a test receives a selector whose first item is already shown.
        Step();
    }

    public HeadlessHost Host { get; }
    public World World => Host.World;
    public SimulatedInput Input { get; }
    public Camera Camera { get; }
    public GameManagere Globals { get; }
    public SceneObject Spot { get; }
    public SceneObject Canvas { get; }
    public SceneObject Menu { get; }
    public SceneObject Selector { get; }
    public SelectorEditor Editor { get; }
    public SelectorManager Manager { get; }
    public Label? NameLabel { get; }
    public Label? DataLabel { get; }
    public Label? CoinsLabel { get; }
    public Label? LevelLabel { get; }

    public int Index => Manager.IndexSelected;
    /// <summary>
    /// Gives an empty text when the rig was built without labels, so callers need no null check.
    /// </summary>
    public string Data => DataLabel?.Text ?? "";

    /// <summary>
    /// Goes by child index, not by name. MakeItem gives each item its ItemsManager, so the lookup
    /// holds for items from the list.
    /// </summary>
    public ItemsManager Item(int index) => Selector.GetChild(index).GetComponent<ItemsManager>()!;

    /// <summary>
    /// Needs an item for which ItemMesh finds a renderer, and so does ScreenOf, which uses it.
    /// </summary>
    public MeshRenderer Renderer(int index) => Item(index).ItemMesh()!;

    public void Step(int frames = 1) => Host.Step(frames);

    /// <summary>Runs frames until the selector has settled on its item.</summary>
    public void Settle()
    {
        // The limit of 1200 frames turns a glide that doesn't end into a failed assertion instead
        // of a test that hangs.
        for (int i = 0; i < 1200 && Manager.IsSnapping; i++) Step();
        Assert.False(Manager.IsSnapping, "the selector never settled");
    }

    /// <summary>Where an item's middle shows on the screen.</summary>
    public Vec2 ScreenOf(int index)
    {
        // The projected point has a third component, which a pointer position doesn't need. It
        // holds only for the current frame; after the selector moves it has to be asked for again.
        var p = Camera.WorldToScreenPoint(Renderer(index).Bounds.Center);
        return new Vec2(p.X, p.Y);
    }

    /// <summary>Press and release on one pixel, then a frame for the release to be seen.</summary>
    public void Click(Vec2 at)
    {
        // The input is only scripted here; the frames that follow play it.
        Input.Click(at);
        Step(3);
    }

    /// <summary>Press at one pixel, hold while moving to another, release there.</summary>
    public void Drag(Vec2 from, Vec2 to)
    {
        // Press, move and release fall on three separate frames, so the selector sees a held
        // pointer moving and not a click. The fourth step leaves a frame for the release to be
        // handled.
        Input.PressMouse(from).NextFrame().MoveMouse(to).NextFrame().ReleaseMouse(to);
        Step(4);
    }

    public void Tap(Key key)
    {
        // Two frames are enough for the index to change but not for the glide to end; call Settle
        // before checking a resting place.
        Input.TapKey(key);
        Step(2);
    }

    private SceneObject MakeItem(TestItem wanted)
    {
        var obj = World.CreateDetached(wanted.Name);
        // Only y is scaled, so a box of Height 3 is three times as tall but keeps its width and
        // its place on the circle.
        obj.Transform.LocalScale = new Vec3(1f, wanted.Height, 1f);
        if (wanted.WithRenderer)
        {
            var renderer = obj.AddComponent(new MeshRenderer { Mesh = PrimitiveMesh.Box });
            // The item gets a Material object of its own that shares just the name with the rig's
            // LockMaterial, so it is in the lock look without holding the same instance.
            renderer.Material = wanted.StartsInLockMaterial ? new Material(Color.Black, LockName) : new Material(Color.White, "Own");
        }
        // Variants are named V0, V1 and so on, and differ in their red value by 0.1 each, so a
        // test can tell which one is worn.
        obj.AddComponent(new ItemsManager
        {
            Locked = wanted.Locked,
            AvailableAtLvl = wanted.Level,
            value = wanted.Price,
            ItemData = wanted.Data,
            CustomAnimation = wanted.Animation,
            Materials = Enumerable.Range(0, wanted.Variants).Select(i => new Material(new Color(i / 10f, 0.5f, 0.5f), "V" + i)).ToArray(),
        });
        if (wanted.WithPart)
        {
            var part = World.CreateDetached("Part");
            part.AddComponent(new MeshRenderer { Mesh = PrimitiveMesh.Box });
            // Attached first and moved afterwards, so the 0.2 is measured from the item and
            // stretched by its Height.
            part.Transform.SetParent(obj.Transform, keepWorldPlacement: false);
            part.Transform.LocalPosition = new Vec3(0f, 0.2f, 0f);
        }
        if (wanted.Animated)
        {
            // Neither state loops, so an animation started by a test comes to an end by itself.
            var animator = obj.AddComponent<Animator>();
            animator.AddState("Bounce", AnimationClips.Bounce(0.5f, 0.5f), 0.5f, loop: false);
            animator.AddState("Spin", AnimationClips.Spin(360f), 1f, loop: false);
        }
        return obj;
    }
}

/// <summary>A preferences store that counts every use, for proving nothing touches the profile.</summary>
internal sealed class RecordingPreferences : IPreferences
{
    /// <summary>
    /// Goes up by one with each read, write, lookup or delete; a test that expects an untouched
    /// profile checks that it is still 0.
    /// </summary>
    public int Calls { get; private set; }

    /// <summary>
    /// Nothing is stored: a read hands back the caller's default, even after a Set with the same
    /// key, and HasKey answers false to match.
    /// </summary>
    public int GetInt(string key, int defaultValue = 0) { Calls++; return defaultValue; }
    public float GetFloat(string key, float defaultValue = 0f) { Calls++; return defaultValue; }
    public string GetString(string key, string defaultValue = "") { Calls++; return defaultValue; }
    public void SetInt(string key, int value) => Calls++;
    public void SetFloat(string key, float value) => Calls++;
    public void SetString(string key, string? value) => Calls++;
    public bool HasKey(string key) { Calls++; return false; }
    public void DeleteKey(string key) => Calls++;
    public void DeleteAll() => Calls++;
    /// <summary>
    /// Leaves the count as it is, so a Save alone doesn't show up in Calls.
    /// </summary>
    public void Save() { }
}
