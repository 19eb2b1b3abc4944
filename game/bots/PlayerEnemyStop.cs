using System.Collections;
using Ringleader.Engine;

namespace Ringleader.Game;

/// <summary>Makes a bot pause briefly after its crowd has been in a fight; once per fight.</summary>
public sealed class PlayerEnemyStop : Component
{
    public EnemyController? controller;
    public bool isStartStop;

    private CircleController? _crowd;

    protected override void Start()
    {
        _crowd = GetComponent<CircleController>();
        if (_crowd != null) _crowd.WhenTriggerPlayer += StopRun;
        controller = GetComponent<EnemyController>();
    }

    protected override void OnDisable()
    {
        StopAllCoroutines();
        if (_crowd != null) _crowd.WhenTriggerPlayer -= StopRun;
    }

    protected override void OnDestroy() => StopAllCoroutines();

    public void StopRun()
    {
        if (controller == null || isStartStop || !enabled || !gameObject.activeInHierarchy) return;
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
