using System.Collections;
using Ringleader.Engine;

namespace Ringleader.Game;

/// <summary>Makes a bot pause briefly after its crowd has been in a fight; once per fight.</summary>
public sealed class PlayerEnemyStop : Component
{
    public EnemyController? controller;

    /// <summary>The pause after a fight is under way: a strike starts no other.</summary>
    public bool isStartStop
    {
        get => _isStartStop;
        set
        {
            _isStartStop = value;
            _crowd?.Recalm();
        }
    }

    private bool _isStartStop;
    private CircleController? _crowd;
    private Action? _stopRun;

    protected override void Start()
    {
        _crowd = GetComponent<CircleController>();
        if (_crowd != null) _crowd.WhenTriggerPlayer += _stopRun ??= StopRun;
        controller = GetComponent<EnemyController>();
        _crowd?.Recalm();
    }

    protected override void OnDisable()
    {
        StopAllCoroutines();
        if (_crowd != null && _stopRun != null) _crowd.WhenTriggerPlayer -= _stopRun;
    }

    /// <summary>Whether <paramref name="strike"/>, a crowd's listeners of a strike, is this pause's own handler and nothing else.</summary>
    internal bool IsOnlyListener(Action strike) => ReferenceEquals(strike, _stopRun);

    /// <summary>A strike now would do nothing here: <see cref="StopRun"/> returns at once.</summary>
    internal bool StirsNothing => controller == null || isStartStop || !enabled || !gameObject.activeInHierarchy;

    protected override void OnDestroy() => StopAllCoroutines();

    public void StopRun()
    {
        if (StirsNothing) return;
        StartCoroutine(DelayStartRun());
    }

    public IEnumerator DelayStartRun()
    {
        if (controller == null) yield break;
        isStartStop = true;
        yield return new WaitForSeconds(Runtime.Random.Range(1f, 2f));
        controller.SetRunTiredMan(false);
        yield return new WaitForSeconds(Runtime.Random.Range(1f, 4f));
        controller.SetRunTiredMan(true);
        isStartStop = false;
    }
}
