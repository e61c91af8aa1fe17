/*
 * Builds a small world for user interface tests that runs without a window, and records pointer
 * events in it. UiTestWorld sets the display size, attaches simulated input and creates one
 * canvas; its builders then add boxes, images or further canvases. A test scripts Input and calls
 * Step to let frames run. PointerRecorder is a component to put on an object whose events matter,
 * and its two lists are read afterwards.
 */
using TankArena.Platform.Core;
using TankArena.Platform.Input;
using TankArena.Platform.Maths;
using TankArena.Platform.UI;

namespace TankArena.Platform.Tests.UI;

/// <summary>A headless world with a 1280 × 720 screen canvas and scripted input, and builders for widgets on it.</summary>
internal sealed class UiTestWorld
{
    public UiTestWorld(int width = 1280, int height = 720)
    {
        Host = new HeadlessHost();
        World.Display.Width = width;
        World.Display.Height = height;
        Input = SimulatedInput.Attach(World);
        CanvasObject = World.CreateObject("Canvas");
        Canvas = CanvasObject.AddComponent<Canvas>();
        CanvasObject.AddComponent<RectTransform>();
    }

    public HeadlessHost Host { get; }
    public World World => Host.World;
    public SimulatedInput Input { get; }
    public SceneObject CanvasObject { get; }
    public Canvas Canvas { get; }

    public void Step(int frames = 1) => Host.Step(frames);

    /// <summary>A rectangle given by its top-left corner and size in reference pixels (y down, as on screen).</summary>
    public RectTransform Box(string name, float x, float y, float width, float height, Transform? parent = null)
    {
        var obj = World.CreateObject(name, parent ?? CanvasObject.Transform);
        var rect = obj.AddComponent<RectTransform>();
        // Anchors and pivot all sit at the parent's top-left corner, where y is 1 because it
        // points up here. That is why the position takes -y: a box at (10, 20) is anchored at (10,
        // -20).
        rect.AnchorMin = new Vec2(0f, 1f);
        rect.AnchorMax = new Vec2(0f, 1f);
        rect.Pivot = new Vec2(0f, 1f);
        rect.SizeDelta = new Vec2(width, height);
        rect.AnchoredPosition = new Vec2(x, -y);
        return rect;
    }

    public Image ImageBox(string name, float x, float y, float width, float height, Transform? parent = null)
    {
        var rect = Box(name, x, y, width, height, parent);
        // The image shares the box's object, so callers can add more components through its Owner.
        return rect.Owner.AddComponent<Image>();
    }

    public Canvas AddCanvas(string name, int sortOrder)
    {
        // Created without a parent, so it is a canvas of its own beside CanvasObject rather than a
        // child of it.
        var obj = World.CreateObject(name);
        var canvas = obj.AddComponent<Canvas>();
        canvas.SortOrder = sortOrder;
        obj.AddComponent<RectTransform>();
        return canvas;
    }
}

/// <summary>Records the pointer events an object receives, in order.</summary>
internal sealed class PointerRecorder : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public readonly List<string> Events = new();
    public readonly List<PointerEventData> Data = new();
    /// <summary>
    /// Set this before the press: it is read only in OnPointerDown, where it switches off the drag
    /// threshold for that event.
    /// </summary>
    public bool FollowAtOnce;

    public void OnPointerDown(PointerEventData e)
    {
        if (FollowAtOnce) e.UseDragThreshold = false;
        Log("down", e);
    }

    public void OnPointerUp(PointerEventData e) => Log("up", e);
    public void OnPointerClick(PointerEventData e) => Log("click", e);
    public void OnBeginDrag(PointerEventData e) => Log("begin", e);
    public void OnDrag(PointerEventData e) => Log("drag", e);
    public void OnEndDrag(PointerEventData e) => Log("end", e);

    private void Log(string what, PointerEventData e)
    {
        Events.Add(what);
        // Stores a new object, so later changes to e do not alter the record. Only the id, the two
        // positions and the delta are carried over. Entry i here belongs to entry i of Events.
        Data.Add(new PointerEventData(e.PointerId) { Position = e.Position, Delta = e.Delta, PressPosition = e.PressPosition });
    }
}
