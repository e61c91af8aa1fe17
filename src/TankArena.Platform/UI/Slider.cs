using TankArena.Platform.Maths;

namespace TankArena.Platform.UI;

public enum SliderDirection
{
    LeftToRight,
    RightToLeft,
    BottomToTop,
    TopToBottom,
}

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/> shown by a fill: a filled image
/// (<see cref="FillImage"/>, its fill amount follows the value) and/or a rectangle stretched from the start
/// (<see cref="FillRect"/>), plus an optional handle. The visuals follow every change of the value at once.
/// When <see cref="Selectable.Interactable"/>, pressing and dragging on it sets the value from the pointer.
/// Turning the component off stops the dragging; the bar keeps showing its value.
/// </summary>
public sealed class Slider : Selectable, IDragHandler
{
    private float _min;
    private float _max = 1f;
    private float _value;
    private bool _wholeNumbers;
    private Image? _fillImage;
    private RectTransform? _fillRect;
    private RectTransform? _handleRect;
    private SliderDirection _direction;

    /// <summary>Raised with the new value whenever it changes.</summary>
    public event Action<float>? ValueChanged;

    public float MinValue
    {
        get => _min;
        set
        {
            _min = Finite(value, _min);
            Set(_value, notify: true);
        }
    }

    public float MaxValue
    {
        get => _max;
        set
        {
            _max = Finite(value, _max);
            Set(_value, notify: true);
        }
    }

    public bool WholeNumbers
    {
        get => _wholeNumbers;
        set
        {
            _wholeNumbers = value;
            Set(_value, notify: true);
        }
    }

    public float Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    /// <summary>The value as a share of the range, 0..1.</summary>
    public float NormalizedValue
    {
        get => MathX.Approximately(_min, _max) ? 0f : MathX.InverseLerp(_min, _max, _value);
        set => Set(MathX.Lerp(_min, _max, value), notify: true);
    }

    public SliderDirection Direction
    {
        get => _direction;
        set
        {
            _direction = value;
            UpdateVisuals();
        }
    }

    public Image? FillImage
    {
        get => _fillImage;
        set
        {
            _fillImage = value;
            UpdateVisuals();
        }
    }

    public RectTransform? FillRect
    {
        get => _fillRect;
        set
        {
            _fillRect = value;
            UpdateVisuals();
        }
    }

    public RectTransform? HandleRect
    {
        get => _handleRect;
        set
        {
            _handleRect = value;
            UpdateVisuals();
        }
    }

    /// <summary>Sets the value without raising <see cref="ValueChanged"/>.</summary>
    public void SetValueWithoutNotify(float value) => Set(value, notify: false);

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (IsInteractive && e.Button == MouseButtonKind.Left)
        {
            e.UseDragThreshold = false;
            SetFromPointer(e.Position);
        }
    }

    public void OnDrag(PointerEventData e)
    {
        if (IsInteractive && e.Button == MouseButtonKind.Left) SetFromPointer(e.Position);
    }

    /// <summary>How far one arrow press moves the value: 1 for whole numbers, else a twentieth of the range.</summary>
    public float KeyStep => _wholeNumbers ? 1f : MathF.Abs(_max - _min) / 20f;

    protected internal override bool PressedBySubmit => false;

    /// <summary>With the focus, the arrows along the bar move the handle that way by <see cref="KeyStep"/>.</summary>
    protected internal override bool Adjust(NavigationDirections direction)
    {
        bool horizontal = _direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft;
        int sign = (horizontal, direction) switch
        {
            (true, NavigationDirections.Right) => 1,
            (true, NavigationDirections.Left) => -1,
            (false, NavigationDirections.Up) => 1,
            (false, NavigationDirections.Down) => -1,
            _ => 0,
        };
        if (sign == 0) return false;
        if (_direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom) sign = -sign;
        Value = _value + sign * KeyStep * (_max >= _min ? 1f : -1f);
        return true;
    }

    /// <summary>Only the handle shows the states; the bar itself keeps its colours.</summary>
    protected override Graphic? DefaultTargetGraphic() => _handleRect?.Owner.GetComponent<Graphic>();

    protected internal override void OnEnabled()
    {
        base.OnEnabled();
        UpdateVisuals();
    }

    private void SetFromPointer(Vec2 screen)
    {
        var area = (_fillRect?.Transform.Parent?.Owner.GetComponent<RectTransform>()) ?? GetComponent<RectTransform>();
        if (area is null) return;
        var rect = area.ScreenRect;
        if (rect.IsEmpty) return;
        float t = _direction switch
        {
            SliderDirection.LeftToRight => (screen.X - rect.X) / rect.Width,
            SliderDirection.RightToLeft => (rect.XMax - screen.X) / rect.Width,
            SliderDirection.BottomToTop => (rect.YMax - screen.Y) / rect.Height,
            _ => (screen.Y - rect.Y) / rect.Height,
        };
        NormalizedValue = MathX.Clamp01(t);
    }

    private void Set(float value, bool notify)
    {
        float lo = MathF.Min(_min, _max), hi = MathF.Max(_min, _max);
        value = float.IsNaN(value) ? lo : Math.Clamp(value, lo, hi);
        if (_wholeNumbers) value = MathF.Round(value);
        bool changed = value != _value;
        _value = value;
        UpdateVisuals();
        if (changed && notify) ValueChanged?.Invoke(value);
    }

    private void UpdateVisuals()
    {
        float t = NormalizedValue;
        if (_fillImage is not null)
        {
            // A fill image always shows the value, so a plain image handed over as the fill becomes a filled one.
            _fillImage.Type = ImageType.Filled;
            _fillImage.FillAmount = t;
            if (_fillImage.FillMethod != FillMethod.Radial360)
            {
                _fillImage.FillMethod = _direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? FillMethod.Horizontal : FillMethod.Vertical;
                _fillImage.FillOrigin = _direction switch
                {
                    SliderDirection.RightToLeft => FillOrigin.Right,
                    SliderDirection.TopToBottom => FillOrigin.Top,
                    SliderDirection.BottomToTop => FillOrigin.Bottom,
                    _ => FillOrigin.Left,
                };
            }
        }
        if (_fillRect is not null)
        {
            var (min, max) = _direction switch
            {
                SliderDirection.RightToLeft => (new Vec2(1f - t, 0f), Vec2.One),
                SliderDirection.BottomToTop => (Vec2.Zero, new Vec2(1f, t)),
                SliderDirection.TopToBottom => (new Vec2(0f, 1f - t), Vec2.One),
                _ => (Vec2.Zero, new Vec2(t, 1f)),
            };
            _fillRect.SetAnchors(min, max);
        }
        if (_handleRect is not null)
        {
            var at = _direction switch
            {
                SliderDirection.RightToLeft => new Vec2(1f - t, 0f),
                SliderDirection.BottomToTop => new Vec2(0f, t),
                SliderDirection.TopToBottom => new Vec2(0f, 1f - t),
                _ => new Vec2(t, 0f),
            };
            bool horizontal = _direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft;
            _handleRect.SetAnchors(horizontal ? new Vec2(at.X, 0f) : new Vec2(0f, at.Y), horizontal ? new Vec2(at.X, 1f) : new Vec2(1f, at.Y));
        }
    }

    private static float Finite(float value, float fallback) => float.IsFinite(value) ? value : fallback;
}
