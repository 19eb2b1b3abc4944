using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Ringleader.Engine;

namespace Ringleader.Game;

/// <summary>
/// An arrow at the screen's edge pointing at a bot crowd off screen: a head that turns towards
/// the crowd and a box with the crowd's size, which widens with the digits and moves back from
/// the head as it does. While shown it follows the changes of the crowds' sizes; hidden, it
/// does not.
/// </summary>
[SuppressMessage("Naming", "CA1708", Justification = "given names: a field and its accessor that differ only in case")]
public sealed class Arrow : Component
{
    /// <summary>The graphics tinted in the crowd's colour. Set in the template.</summary>
    public Image[] image = Array.Empty<Image>();

    /// <summary>The crowd's size. Set in the template.</summary>
    public Text? textCount;

    /// <summary>The part that turns to point at the crowd. Set in the template.</summary>
    public RectTransform? bodyRotate;

    /// <summary>The box round the size; it widens with the number of digits. Set in the template.</summary>
    public RectTransform? bodyText;

    /// <summary>Overlay units the box widens per extra digit, and moves back from the head by. Set in the template.</summary>
    public float offset;

    /// <summary>The arrow's own rectangle, looked up when the arrow is created.</summary>
    public RectTransform? rectTransform;

    /// <summary>The crowd pointed at.</summary>
    public CircleController? target;

    /// <summary>The box's width for one digit, read when the arrow is created.</summary>
    public float startWidth;

    /// <summary>The number of digits of the size last shown, minus 1.</summary>
    public int textLenght;

    /// <summary>How far from the player's leader the aimed point lies at most, in world units.</summary>
    private const float AimReach = 40f;

    // The screen point the overlay last placed the arrow at, so that one that stays put costs nothing.
    internal Vector2 placedAt;
    internal bool placed;

    // What the overlay weighs each frame to keep the arrows apart: the arrow's box about its
    // point, where it is shown, the edge it gives way along, the point aimed at, its crowd's size
    // and distance (squared).
    internal Vector2 boxFrom, boxSize, shownAt, aim;
    internal bool alongY;
    internal int size;
    internal float distance;

    private bool _bound;
    private bool _subscribed;
    private int _shown = -1;

    public CircleController? Target => target;

    protected override void Awake() => Bind();

    // Shown, the arrow follows the sizes; it starts from the size its crowd has now, not from the
    // one it showed when it was last hidden, which may be long out of date.
    protected override void OnEnable()
    {
        if (!_subscribed)
        {
            _subscribed = true;
            EventManager.OnUpdatePlayersBar += UpdateCount;
        }
        UpdateCount();
    }

    protected override void OnDisable() => Unsubscribe();

    protected override void OnDestroy() => Unsubscribe();

    private void Unsubscribe()
    {
        if (!_subscribed) return;
        _subscribed = false;
        EventManager.OnUpdatePlayersBar -= UpdateCount;
    }

    /// <summary>The lookups of the arrow's creation, once, even when it was made inside a closed panel.</summary>
    private void Bind()
    {
        if (_bound) return;
        _bound = true;
        rectTransform ??= GetComponent<RectTransform>();
        if (bodyText != null) startWidth = bodyText.sizeDelta.X;
    }

    /// <summary>Points the arrow at <paramref name="crowd"/>, tints it and hides it.</summary>
    public void Init(CircleController crowd, Color color)
    {
        Bind();
        target = crowd;
        foreach (var graphic in image)
            if (graphic != null) graphic.color = color;
        SetActiveArrow(false);
    }

    /// <summary>Shows or hides the arrow, touching its object only when that changes something.</summary>
    public void SetActiveArrow(bool value)
    {
        if (gameObject.activeSelf != value) gameObject.SetActive(value);
    }

    /// <summary>From the player's leader to the crowd, in the world.</summary>
    public Vector3 Direction()
    {
        var leader = PlayerController.instance;
        if (!leader.IsAlive() || !target.IsAlive()) return Vector3.Zero;
        return target!.transform.position - leader!.transform.position;
    }

    /// <summary>
    /// The screen point the arrow aims at, in pixels from the bottom-left corner: the crowd itself
    /// within 40 units of the player's leader, else the point 40 units from the leader towards it.
    /// </summary>
    public Vector3 ScreenPosition()
    {
        var leader = PlayerController.instance;
        var camera = Camera.main;
        if (!leader.IsAlive() || camera == null) return Vector3.Zero;
        var d = Direction();
        float reach = Math.Clamp(d.Length(), 0f, AimReach);
        var aimed = leader!.transform.position + MathUtil.Normalized(d) * reach;
        return camera.WorldToScreenPoint(aimed);
    }

    /// <summary>Turns the head towards the crowd and sets the size box back from it by the extra digits.</summary>
    public void Rotation()
    {
        if (bodyRotate == null) return;
        var d = Direction();
        if (MathUtil.Normalized(d) != Vector3.Zero)
        {
            float angle = MathF.Atan2(d.Z, d.X) * 57.29578f;
            if (bodyRotate.rotation != angle) bodyRotate.rotation = angle;
            if (bodyText != null)
            {
                var back = MathUtil.Normalized(new Vector3(d.X, d.Z, 0f)) * (offset * textLenght);
                var at = bodyRotate.anchoredPosition - new Vector2(back.X, back.Y);
                if (bodyText.anchoredPosition != at) bodyText.anchoredPosition = at;
            }
        }
        else
        {
            // Turned back towards no rotation along the shorter way, a little each frame.
            float angle = bodyRotate.rotation % 360f;
            if (angle > 180f) angle -= 360f;
            else if (angle < -180f) angle += 360f;
            float t = Math.Clamp(Runtime.Time.deltaTime * 10f, 0f, 1f);
            float eased = angle * (1f - t);
            if (bodyRotate.rotation != eased) bodyRotate.rotation = eased;
        }
    }

    /// <summary>Writes the crowd's size and widens the box by one offset per digit beyond the first.</summary>
    public void UpdateCount()
    {
        if (!target.IsAlive()) return;
        int count = target!.GetCountMans();
        if (count == _shown) return;
        _shown = count;
        string s = NumberText.Of(count);
        textLenght = s.Length - 1;
        if (bodyText != null) bodyText.sizeDelta = new Vector2(startWidth + offset * (s.Length - 1), bodyText.sizeDelta.Y);
        if (textCount != null) textCount.text = s;
    }
}
