using Ringleader.Engine;

namespace Ringleader.Game;

/// <summary>A panel of the overlay: open is an active scene object, closed an inactive one.</summary>
public abstract class UIMenu : Component
{
    public virtual void Open() => gameObject.SetActive(true);

    public virtual void Close() => gameObject.SetActive(false);

    public virtual void UpdatePanel() { }
}
