using System.Diagnostics.CodeAnalysis;
using Ringleader.Engine;

namespace Ringleader.Game;

/// <summary>
/// A scene component of which one instance is in use. The first one created registers itself;
/// a later one, while the first is alive, removes its own scene object. A destroyed registration
/// counts as empty, so a scene reload replaces it.
/// </summary>
public abstract class Singleton<T> : Component where T : Singleton<T>
{
    private static T? _instance;

    static Singleton() => GameStatics.OnProgramStart(() => _instance = null);

    /// <summary>Set in the scene: the registered instance survives scene loads.</summary>
    public bool keepOnSceneLoad;

    [SuppressMessage("Design", "CA1000", Justification = "a given name")]
    public static T? Instance => _instance;

    /// <summary>True when this component lost to an instance that was already registered.</summary>
    protected bool IsDuplicate { get; private set; }

    /// <summary>The registration step. Derived classes run it first and stop when <see cref="IsDuplicate"/>.</summary>
    protected override void Awake()
    {
        if (_instance.IsAlive() && !ReferenceEquals(_instance, this))
        {
            IsDuplicate = true;
            RemoveDuplicate();
            return;
        }
        _instance = (T)this;
        if (keepOnSceneLoad) Runtime.KeepOnSceneLoad(gameObject);
    }

    /// <summary>What a duplicate removes: its whole scene object, unless a class says otherwise.</summary>
    protected virtual void RemoveDuplicate() => Runtime.Destroy(gameObject);
}
