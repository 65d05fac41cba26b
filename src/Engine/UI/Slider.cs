namespace Hillfire.Engine.UI;

/// <summary>
/// A value between <see cref="minValue"/> and <see cref="maxValue"/>, shown by a fill and a handle and set by
/// pressing or dragging along the slider. With <see cref="wholeNumbers"/> the value is rounded to an
/// integer. Changing the value (also through the range or the whole-number switch) tells the
/// <see cref="onValueChanged"/> listeners unless it is set with <see cref="SetValueWithoutNotify"/>.
/// </summary>
public class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    public enum Direction
    {
        LeftToRight,
        RightToLeft,
    }

    [Serializable]
    public sealed class SliderEvent : UIEvent<float>
    {
    }

    private float minValueField;
    private float maxValueField = 1;
    private bool wholeNumbersField;
    private float valueField;
    private Direction directionField = Direction.LeftToRight;

    /// <summary>Stretched from the start of its parent to the value (anchors are set by the slider).</summary>
    public RectTransform? fillRect;

    /// <summary>Placed at the value along its parent, the handle's slide area.</summary>
    public RectTransform? handleRect;

    public SliderEvent onValueChanged = new();

    public float minValue
    {
        get => minValueField;
        set
        {
            minValueField = value;
            Set(valueField, true);
            UpdateVisuals();
        }
    }

    public float maxValue
    {
        get => maxValueField;
        set
        {
            maxValueField = value;
            Set(valueField, true);
            UpdateVisuals();
        }
    }

    public bool wholeNumbers
    {
        get => wholeNumbersField;
        set
        {
            wholeNumbersField = value;
            Set(valueField, true);
            UpdateVisuals();
        }
    }

    public Direction direction
    {
        get => directionField;
        set
        {
            directionField = value;
            UpdateVisuals();
        }
    }

    public float value
    {
        get => wholeNumbersField ? MathF.Round(valueField) : valueField;
        set => Set(value, true);
    }

    /// <summary>The value as a fraction of the range, 0 to 1.</summary>
    public float normalizedValue
    {
        get => Mathf.Approximately(minValueField, maxValueField) ? 0 : Mathf.InverseLerp(minValueField, maxValueField, value);
        set => this.value = Mathf.Lerp(minValueField, maxValueField, value);
    }

    public void SetValueWithoutNotify(float input) => Set(input, false);

    private float ClampValue(float input)
    {
        var lo = MathF.Min(minValueField, maxValueField);
        var hi = MathF.Max(minValueField, maxValueField);
        var v = Mathf.Clamp(input, lo, hi);
        return wholeNumbersField ? MathF.Round(v) : v;
    }

    private void Set(float input, bool notify)
    {
        var v = ClampValue(input);
        if (valueField == v)
            return;
        valueField = v;
        UpdateVisuals();
        if (notify)
            onValueChanged.Invoke(v);
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (IsInteractable())
            MoveTo(eventData);
    }

    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => eventData.useDragThreshold = false;

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (IsInteractable())
            MoveTo(eventData);
    }

    private void MoveTo(PointerEventData eventData)
    {
        var area = handleRect?.parentRect ?? fillRect?.parentRect ?? GetComponent<RectTransform>();
        if (area is null)
            return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(area, eventData.position, eventData.pressEventCamera, out var local))
            return;
        var r = area.rect;
        if (r.width <= 0)
            return;
        var n = Mathf.Clamp01((local.x - r.xMin) / r.width);
        normalizedValue = directionField == Direction.RightToLeft ? 1 - n : n;
    }

    private void UpdateVisuals()
    {
        var n = normalizedValue;
        var reversed = directionField == Direction.RightToLeft;
        if (fillRect is not null)
        {
            fillRect.anchorMin = new Vec2(reversed ? 1 - n : 0, 0);
            fillRect.anchorMax = new Vec2(reversed ? 1 : n, 1);
        }
        if (handleRect is not null)
        {
            var x = reversed ? 1 - n : n;
            handleRect.anchorMin = new Vec2(x, 0);
            handleRect.anchorMax = new Vec2(x, 1);
        }
    }

    private protected override void EngineEnable()
    {
        base.EngineEnable();
        UpdateVisuals();
    }
}
