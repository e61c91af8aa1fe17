using TankArena.Platform.Core;
using TankArena.Platform.Input;
using TankArena.Platform.Maths;
using TankArena.Platform.Rendering;
using TankArena.Platform.UI;

namespace TankArena.Selector;

/// <summary>
/// The selector at run time. It moves the whole selector (turns the turntable or slides the rail) to bring
/// the selected item to the front, follows the pointer (drag, click on an item, click left or right of it)
/// and the arrow keys, snaps to the nearest item, keeps the four labels up to date, shows locks, and runs
/// the button operations: step, colour, purchase, reset, choose.
///
/// Every frame, in order: the pointer (a press over a widget is left to the widget), snapping, the selected
/// item's own turn, camera framing, the arrow keys.
/// </summary>
public sealed partial class SelectorManager : Component
{
    public GameManagere? GlobalVariables;

    /// <summary>Shown once an item is chosen.</summary>
    public SceneObject? Menu;

    public ActionOnCLick Onclick = ActionOnCLick.ChangeMaterial;

    /// <summary>How fast the selector settles on the selected item.</summary>
    public float SelectionSpeed = 6f;

    /// <summary>How far a drag of one pixel moves the selector.</summary>
    public float DragSpeed = 12f;

    /// <summary>Turn speed of the selected item (× 10 degrees a second).</summary>
    public float RotationItem = 3f;

    /// <summary>The item shown first, counted from 1.</summary>
    public int FirstItem = 1;

    public Material? LockMaterial;

    /// <summary>Move the camera back for items taller than the first and closer for smaller ones.</summary>
    public bool FrameCamera = true;

    /// <summary>Turn the selected item in place.</summary>
    public bool RotateItem = true;

    public Vec3 RotationVector = Vec3.Up;

    /// <summary>Animation state played on a click when the item names none of its own.</summary>
    public string AnimToPlay = "Bounce";

    private SelectorEditor? _editor;
    private Vec3 _lineDirection;
    private SceneObject[] _items = Array.Empty<SceneObject>();
    private Label? _itemName;
    private Label? _itemData;
    private Label? _coins;
    private Label? _level;
    private SceneObject? _selectorCanvas;
    private Camera? _camera;
    private Vec3 _cameraStart;
    private float angle;
    private float distance;
    private ItemsManager? _current;
    private bool _broken;

    /// <summary>The snapping flag: set by every refresh, cleared once the selector has settled.</summary>
    private bool pressed;

    public int IndexSelected { get; private set; }

    /// <summary>True until the selector has settled on the selected item.</summary>
    public bool IsSnapping => pressed;

    public IReadOnlyList<SceneObject> Items => _items;

    /// <summary>The data of the selected item (none before start-up or without items).</summary>
    public ItemsManager? CurrentItem => _current;

    public SceneObject? SelectedObject => _items.Length > 0 ? _items[IndexSelected] : null;

    public SelectorType Type => _editor?.Type ?? SelectorType.Circular;

    /// <summary>Degrees between neighbours on the circle.</summary>
    public float Angle => angle;

    /// <summary>Spacing of the items on the rail.</summary>
    public float Distance => distance;

    protected override void OnStart()
    {
        _editor = GetComponent<SelectorEditor>();
        if (_editor is null)
        {
            World.Log.Error($"{this}: no SelectorEditor on '{Owner.Name}'; the selector stays still.");
            _broken = true;
            return;
        }
        // The editor's last word on the layout, then the manager moves the selector as a whole.
        if (_editor.Enabled) _editor.Layout();
        _items = (SceneObject[])_editor.Items.Clone();
        _lineDirection = _editor.LinearVector;
        int count = Transform.ChildCount;
        if (count > 0) angle = SelectorMath.AngleStep(count);
        distance = _editor.Radius * 0.5f;
        if (GlobalVariables is null) World.Log.Error($"{this}: no GameManagere given; levels, coins and choosing do not work.");
        if (_items.Length == 0) World.Log.Warning($"{this}: the selector has no items.");
        if (_editor.Type == SelectorType.Linear && _lineDirection.SqrLength == 0f)
            World.Log.Warning($"{this}: the rail has no direction (LinearX, LinearY, LinearZ are all 0); every item stands at the start.");

        IndexSelected = SelectorMath.Modulo(FirstItem - 1, _items.Length);
        FindLabels();
        _selectorCanvas = World.Find(SelectorTexts.SelectorCanvas);
        Refresh();
        pressed = false;

        _editor.Enabled = false;
        _camera = _editor.MenuCamera;
        if (_camera is not null) _cameraStart = _camera.Transform.Position;

        ApplyLockMaterials();
        PlaceAtSelected();
    }

    private void FindLabels()
    {
        var name = World.Find(SelectorTexts.ItemNameLabel)?.GetComponent<Label>();
        var data = World.Find(SelectorTexts.ItemDataLabel)?.GetComponent<Label>();
        if (name is null || data is null)
        {
            World.Log.Warning(SelectorTexts.LabelsMissing);
            return;
        }
        _itemName = name;
        _itemData = data;
        _coins = World.Find(SelectorTexts.CoinsLabel)?.GetComponent<Label>();
        _level = World.Find(SelectorTexts.LevelLabel)?.GetComponent<Label>();
    }

    /// <summary>Puts the selector exactly where the selected item is in front.</summary>
    private void PlaceAtSelected()
    {
        if (Type == SelectorType.Linear) Transform.Position = LineGoal();
        else Transform.Rotation = Quat.Euler(0f, angle * IndexSelected, 0f);
    }

    private Vec3 LineGoal() => _lineDirection * (distance * -IndexSelected);

    protected override void OnEnabled() => _gesture = false;

    protected override void OnUpdate()
    {
        if (_broken || _items.Length == 0) return;
        var pointer = PointerSample.Read(World.Input);
        HandlePointer(pointer);
        Snap(pointer.Held);
        TurnSelectedItem();
        FrameSelectedItem();
        HandleArrowKeys();
    }

    private void HandleArrowKeys()
    {
        // Once a button has the keyboard focus, the arrows move the focus instead.
        if (World.UI.Navigation.HasFocus) return;
        var input = World.Input;
        if (input.GetKeyDown(Key.Left)) Step(-1);
        if (input.GetKeyDown(Key.Down)) Step(-1);
        if (input.GetKeyDown(Key.Right)) Step(1);
        if (input.GetKeyDown(Key.Up)) Step(1);
    }

    private void Step(int by)
    {
        IndexSelected += by;
        Refresh();
    }

    /// <summary>Wraps the index, fills the labels and takes the selected item's data; the selector then snaps to it.</summary>
    public void Refresh()
    {
        pressed = true;
        int count = _items.Length;
        IndexSelected = SelectorMath.WrapStep(IndexSelected, count);
        if (count == 0) return;
        var item = _items[IndexSelected];
        _current = item.GetComponent<ItemsManager>();
        if (_itemName is not null) _itemName.Text = item.Name;
        if (_level is not null && GlobalVariables is not null) _level.Text = SelectorTexts.Level(GlobalVariables.Level);
        if (_coins is not null && GlobalVariables is not null) _coins.Text = SelectorTexts.Coins(GlobalVariables.Coins);
        if (_current is null) return;
        int level = GlobalVariables?.Level ?? 0;
        ShowMessage(level < _current.AvailableAtLvl && _current.Locked
            ? SelectorTexts.AvailableAt(_current.AvailableAtLvl, _current.value)
            : _current.ItemData);
    }

    private void ShowMessage(string text)
    {
        if (_itemData is not null) _itemData.Text = text;
    }

    /// <summary>Turns the selected item about its middle.</summary>
    private void TurnSelectedItem()
    {
        if (!RotateItem || _current is null) return;
        var pivot = _current.ItemMesh()?.Bounds.Center ?? _current.Transform.Position;
        SelectorMath.TurnAbout(_current.Transform, pivot, RotationVector, RotationItem * Time.DeltaTime * 10f);
    }

    /// <summary>Backs the camera off for items taller than the first and brings it in for smaller ones.</summary>
    private void FrameSelectedItem()
    {
        if (!FrameCamera || _camera is null || _camera.IsDestroyed || _current is null) return;
        var first = _items[0].GetComponent<ItemsManager>();
        if (first is null) return;
        float difference = first.BoundingBox().Y - _current.BoundingBox().Y;
        var goal = _cameraStart + new Vec3(-1.5f * difference, 0f, 0f);
        _camera.Transform.Position = Vec3.Lerp(_camera.Transform.Position, goal, Time.DeltaTime * 5f);
    }
}
