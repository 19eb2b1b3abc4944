using System.Numerics;
using Ringleader.Engine;

namespace Ringleader.Game;

/// <summary>
/// A cage of bonus men. They stand locked in, out of reach, until a man of a crowd touches the
/// cage during play: then the bars fall away and every bonus man joins that crowd.
/// </summary>
public sealed class BonusCage : Component
{
    /// <summary>The bonus man template. Set in the template.</summary>
    public Template? bonusManTemplate;

    /// <summary>How many bonus men the cage holds.</summary>
    public int count = 6;

    /// <summary>Radius of the circle the bonus men stand on inside the cage.</summary>
    public float standRadius = 1.2f;

    /// <summary>The bars, removed when the cage opens. Set in the template.</summary>
    public SceneObject? bars;

    public readonly List<ColliderMan> men = new();

    public bool isOpen { get; private set; }

    protected override void Start()
    {
        if (bonusManTemplate == null) return;
        for (int i = 0; i < count; i++)
        {
            float a = MathF.Tau * i / Math.Max(1, count);
            var at = transform.position + new Vector3(MathF.Cos(a), 0f, MathF.Sin(a)) * standRadius;
            var man = Runtime.Instantiate(bonusManTemplate, at, MathUtil.YawLookRotation(-MathF.Cos(a), -MathF.Sin(a)), transform);
            Lock(man, true);
            var self = man.GetComponent<ColliderMan>();
            if (self != null) men.Add(self);
        }
    }

    protected override void Update()
    {
        // Locked men stand and wait, whatever the level's start tells neutral men to do.
        if (isOpen) return;
        for (int i = 0; i < men.Count; i++) men[i].animation?.SetIdleAnim();
    }

    /// <summary>A locked man neither wanders nor touches anything.</summary>
    private static void Lock(SceneObject man, bool locked)
    {
        var stay = man.GetComponent<StayManController>();
        if (stay != null) stay.enabled = !locked;
        var volume = man.GetComponent<Collider>();
        if (volume != null) volume.enabled = !locked;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (isOpen || GameManager.IsEndGame) return;
        WaitingSeats.SeatAll();
        var toucher = other.gameObject.GetComponent<ColliderMan>();
        if (toucher == null || toucher.isDied || !toucher.IsTakeMan || toucher.GetParentMan == null) return;
        Open(toucher);
    }

    /// <summary>Opens the cage: the bars go and the bonus men join the crowd of <paramref name="freer"/>.</summary>
    public void Open(ColliderMan freer)
    {
        isOpen = true;
        if (bars.IsAlive()) Runtime.Destroy(bars);
        foreach (var man in men)
        {
            if (!man.IsAlive()) continue;
            man.transform.SetParent(null, true);
            Lock(man.gameObject, false);
            freer.WhenTriggerManStay(man);
        }
        men.Clear();
        var volume = GetComponent<Collider>();
        if (volume != null) volume.enabled = false;
    }
}
