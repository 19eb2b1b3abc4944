using System.Numerics;
using Ringleader.Engine;

namespace Ringleader.Game;

/// <summary>A falling body: plays one of its falling clips and sinks to the ground.</summary>
public sealed class RagdollAddForce : Component
{
    /// <summary>Where each falling clip leaves the body, relative to its start, unturned. Set in the template.</summary>
    public Vector3[] ofssetPosition = Array.Empty<Vector3>();

    public int countRagdollAnim = 4;
    public AnimationPlayer? animator;
    public MeshRenderer? meshRenderer;

    /// <summary>The falling clip chosen at the body's most recent use.</summary>
    public int AnimationCount;

    public Vector3 offsetAnimation;

    /// <summary>Among the pool's free bodies now.</summary>
    internal bool inPool;

    public Vector3 GetOffsetPosition => offsetAnimation;

    public void EnableAnimator()
    {
        AnimationCount = Runtime.Random.Range(0, countRagdollAnim);
        if (animator != null)
        {
            animator.Play(AnimationCount);
            animator.Restart();
        }
    }

    public void SetMaterial(Material material)
    {
        if (meshRenderer != null) meshRenderer.material = material;
    }

    public void SetOffsetPosition(Quaternion rotate)
    {
        var end = AnimationCount >= 0 && AnimationCount < ofssetPosition.Length ? ofssetPosition[AnimationCount] : Vector3.Zero;
        offsetAnimation = Vector3.Transform(end, rotate);
    }

    // Shown at a new place (the pool moves a body only while it is hidden): it may stand above the ground.
    protected override void OnEnable() => wantsUpdate = true;

    // Its own pose only: thousands of bodies sink at once. One on the ground stays there until it
    // is shown again, so its step is switched off in turn: the thousands lying about cost nothing.
    protected override bool UpdateOwn()
    {
        var p = transform.position;
        if (p.Y <= 0f) return true;
        transform.position = p - new Vector3(0f, 10f * Runtime.Time.deltaTime, 0f);
        return false;
    }

    protected override void UpdateInTurn() => wantsUpdate = false;
}
