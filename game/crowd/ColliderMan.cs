using System.Collections;
using Ringleader.Engine;

namespace Ringleader.Game;

/// <summary>A man of the game: neutral, a member of a crowd, or a crowd's leader.</summary>
public sealed class ColliderMan : Component
{
    private static readonly WaitForSeconds RevivalTime = new(5f);

    public bool isMainMan;

    /// <summary>Revival protection: he cannot fall and ignores rival men.</summary>
    public bool isRevivalMan;

    public CircleController? parentMan;

    public bool IsTakeMan;

    public CircleController? GetParentMan => parentMan;

    /// <summary>Protects the revived leader from rival men for five seconds.</summary>
    public void OnManRevival()
    {
        isRevivalMan = true;
        if (gameObject.activeInHierarchy) StartCoroutine(Revival());
    }

    private IEnumerator Revival()
    {
        yield return RevivalTime;
        isRevivalMan = false;
    }
}
