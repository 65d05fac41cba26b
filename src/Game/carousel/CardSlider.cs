using Hillfire.Engine.UI;

namespace mirelok.UI;

/// <summary>
/// A carousel of cards: the children of <see cref="content"/>. The selected card stands in the middle at full
/// size; the others step outward on both sides, each smaller than its neighbour and drawn behind it. The
/// sibling order is both the drawing order and the selection: with L cards and card c selected (cards
/// numbered 0 … L − 1 from left to right), siblings 0 … L − 2 − c are the cards right of it (farthest first),
/// siblings L − 1 − c … L − 2 the cards left of it (farthest first), and the last sibling is card c. On
/// start the existing order is read with c = 0, so the last child is card 0.
/// </summary>
public class CardSlider : Behaviour
{
    /// <summary>Raised with the selected card after every selection, also when it did not change.</summary>
    [Serializable]
    public sealed class OnCardChangeEvent : UIEvent<GameObject>
    {
    }

    public Transform? content;
    public float space = 200;
    public float sizePrevious = 0.8f;
    public float minSizePrevious = 0.1f;
    public float maxSizePrevious = 1;
    public OnCardChangeEvent onCardChange = new();
    public int length;
    public int indexLeft;
    public int indexRight;
    public int indexCard;
    public List<ItemUI> itemUIs = new();
    public bool isAnim;
    public float timeAnim;
    public float speed = 1;
    public Button? buttonPrevious;
    public Button? buttonNext;
    public Slider? slider;

    public int CardLength => content is null ? 0 : content.childCount;

    public int CardIndex
    {
        get => indexCard;
        set => SetCardIndex(value, false);
    }

    protected override void Start()
    {
        indexCard = 0;
        Sort();
        GenerateButton();
        GenerateSlider();
    }

    protected override void LateUpdate()
    {
        // Cards added or removed since the last layout (a screen that fills the row when it starts) are laid
        // out at once, so a click on a card is judged from where the cards really stand.
        if (!isAnim && CardLength != length)
        {
            indexCard = Math.Clamp(indexCard, 0, Math.Max(0, CardLength - 1));
            Sort();
        }
        if (!isAnim)
            return;
        timeAnim += Time.deltaTime * speed;
        if (timeAnim >= 1)
        {
            timeAnim = 1;
            isAnim = false;
        }
        foreach (var item in itemUIs)
            item.LerpLocalPos(timeAnim);
    }

    /// <summary>Selects card <paramref name="value"/>; an index outside the cards is ignored.</summary>
    public void SetCardIndex(int value, bool anim)
    {
        var count = CardLength;
        if (value < 0 || value >= count)
            return;
        var c = content!;
        // One card at a time: the selected card steps aside and its neighbour takes the last place.
        for (var current = indexCard; current > value; current--)
            c.GetChild(count - 1).SetSiblingIndex(count - 1 - current);
        for (var current = indexCard; current < value; current++)
            c.GetChild(count - 2 - current).SetAsLastSibling();
        indexCard = value;
        if (anim)
            SortAnim();
        else
            Sort();
        UpdateSlider();
        onCardChange.Invoke(c.GetChild(count - 1).gameObject);
    }

    /// <summary>Selects a clicked card, by how many cards stand between it and the selected one now.</summary>
    public void OpenCard(GameObject card)
    {
        ArgumentNullException.ThrowIfNull(card);
        if (content is null || card.transform.parent != content)
            return;
        var count = content.childCount;
        var selected = content.GetChild(count - 1);
        if (selected == card.transform)
            return;
        var x = card.transform.localPosition.x;
        var s = selected.localPosition.x;
        var between = 0;
        for (var i = 0; i < count; i++)
        {
            var cx = content.GetChild(i).localPosition.x;
            if (x - s > 0 ? cx > s && cx <= x : cx >= x && cx < s)
                between++;
        }
        SetCardIndex(x - s > 0 ? indexCard + between : indexCard - between, true);
    }

    /// <summary>Lays the cards out at once.</summary>
    public void Sort()
    {
        Walk(place: true);
        UpdateButtons();
    }

    /// <summary>Records every card's place and starts gliding the cards there.</summary>
    public void SortAnim()
    {
        itemUIs.Clear();
        UpdateButtons();
        if (!Walk(place: false))
            return;
        isAnim = true;
        timeAnim = 0;
    }

    public static void SetLocalTransform(Transform card, Vec3 pos, Vec3 scale)
    {
        ArgumentNullException.ThrowIfNull(card);
        card.localPosition = pos;
        card.localScale = scale;
    }

    /// <summary>One step outward: the scale shrinks (within its bounds), then the position moves by the spacing times the new scale.</summary>
    public void OutCardTransformParameter(Vec3 direction, ref Vec3 pos, ref Vec3 scale)
    {
        scale = new Vec3(ClampSize(scale.x * sizePrevious), ClampSize(scale.y * sizePrevious), ClampSize(scale.z * sizePrevious));
        pos += direction * (space * scale.x);
    }

    public void GenerateButton()
    {
        buttonNext?.onClick.AddListener(() =>
        {
            if (indexCard < CardLength - 1)
                SetCardIndex(indexCard + 1, true);
        });
        buttonPrevious?.onClick.AddListener(() =>
        {
            if (indexCard > 0)
                SetCardIndex(indexCard - 1, true);
        });
    }

    /// <summary>
    /// Dims an arrow that has no card to step to: "previous" on the first card, "next" on the last, both with
    /// fewer than two cards. A dimmed arrow still takes its clicks, and ignores them, so nothing under it gets them.
    /// </summary>
    public void UpdateButtons()
    {
        if (buttonPrevious is not null)
            buttonPrevious.interactable = indexCard > 0;
        if (buttonNext is not null)
            buttonNext.interactable = indexCard < CardLength - 1;
    }

    public void GenerateSlider()
    {
        if (slider is null)
            return;
        slider.wholeNumbers = true;
        slider.maxValue = CardLength - 1;
        slider.onValueChanged.AddListener(v => SetCardIndex((int)v, true));
    }

    /// <summary>
    /// Shows the selection on the slider. The range is set first so that the value is not cut by an old
    /// range, and the value is set without notifying, so the slider does not select the same card again.
    /// </summary>
    public void UpdateSlider()
    {
        if (slider is null)
            return;
        slider.maxValue = CardLength - 1;
        slider.SetValueWithoutNotify(indexCard);
    }

    private float ClampSize(float s) => Mathf.Clamp(s, minSizePrevious, maxSizePrevious);

    // The layout rule, placing the cards at once or recording them as animation targets (selected card first,
    // then the left side nearest first, then the right side nearest first). False when there are no cards.
    private bool Walk(bool place)
    {
        length = CardLength;
        if (length == 0)
            return false;
        var c = content!;
        indexLeft = length - 1 - indexCard;
        indexRight = length - 2 - indexCard;
        Put(c.GetChild(length - 1), Vec3.zero, Vec3.one, place);
        Vec3 pos = Vec3.zero, scale = Vec3.one;
        for (var i = length - 2; i >= indexLeft; i--)
        {
            OutCardTransformParameter(Vec3.left, ref pos, ref scale);
            Put(c.GetChild(i), pos, scale, place);
        }
        pos = Vec3.zero;
        scale = Vec3.one;
        for (var i = indexRight; i >= 0; i--)
        {
            OutCardTransformParameter(Vec3.right, ref pos, ref scale);
            Put(c.GetChild(i), pos, scale, place);
        }
        return true;
    }

    private void Put(Transform card, Vec3 pos, Vec3 scale, bool place)
    {
        if (place)
            SetLocalTransform(card, pos, scale);
        else
            itemUIs.Add(new ItemUI(card.gameObject, pos, scale));
    }
}
