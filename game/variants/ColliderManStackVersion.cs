using Ringleader.Engine;

namespace Ringleader.Game;

/// <summary>A man under the stack rules: the column of riders on his shoulders.</summary>
public sealed class ColliderManStackVersion : Component
{
    /// <summary>Men this man is worth when a full crowd takes him: himself and his riders.</summary>
    public int GetCountAdd()
    {
        int riders = 0;
        foreach (var child in transform.Children)
            if (child.SceneObject.CompareTag(UpperMan.RiderTag)) riders++;
        return 1 + riders;
    }

    /// <summary>Removes the riders he brought when he was seated.</summary>
    public void DestroySitMan()
    {
        foreach (var child in transform.Children.ToArray())
            if (child.SceneObject.CompareTag(UpperMan.RiderTag)) Runtime.Destroy(child.SceneObject);
    }

    /// <summary>Removes his whole column.</summary>
    public void DestroyColumn() => DestroySitMan();
}
