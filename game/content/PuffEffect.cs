using System.Numerics;
using Ringleader.Engine;

namespace Ringleader.Game;

/// <summary>
/// A puff of dust that swells and fades over its short life; the host draws it by its age. Puffs
/// shown through <see cref="Show"/> are kept when their life is over and shown again, so that a
/// crowd taking men by the dozen builds no new puff once enough are about.
/// </summary>
public sealed class PuffEffect : Component
{
    /// <summary>Seconds a puff is seen.</summary>
    public const float Life = 1f;

    /// <summary>Seconds since the puff appeared.</summary>
    public float age;

    // The template this puff goes back to when its life is over; none for a puff not shown by Show.
    private Template? _template;

    // Puffs whose life is over, by template, inactive until shown again.
    private static readonly Dictionary<Template, Stack<PuffEffect>> Free = new();

    static PuffEffect() => GameStatics.OnProgramStart(() => Free.Clear());

    /// <summary>
    /// Shows a puff of <paramref name="template"/> at <paramref name="position"/> for its life: one
    /// kept from before when there is one, else a new one. A template without the effect gives a
    /// new object each time, destroyed after the same life.
    /// </summary>
    public static SceneObject Show(Template template, Vector3 position)
    {
        if (Free.TryGetValue(template, out var free))
        {
            while (free.Count > 0)
            {
                var kept = free.Pop();
                // A scene load destroys the puffs of the scene before: those are passed over.
                if (!kept.IsAlive() || kept.gameObject.IsDestroyPending) continue;
                kept.transform.SetPositionAndRotation(position, Quaternion.Identity);
                kept.age = 0f;
                kept.gameObject.SetActive(true);
                return kept.gameObject;
            }
        }
        var obj = Runtime.Instantiate(template, position, Quaternion.Identity);
        var effect = obj.GetComponent<PuffEffect>();
        if (effect == null) Runtime.Destroy(obj, Life);
        else effect._template = template;
        return obj;
    }

    /// <summary>
    /// Builds puffs of <paramref name="template"/> until <paramref name="count"/> are kept waiting,
    /// so that a level whose crowds take men by the thousand builds them when it loads, not in play.
    /// A template without the effect is left alone.
    /// </summary>
    public static void Prepare(Template template, int count)
    {
        if (!Free.TryGetValue(template, out var free)) Free[template] = free = new Stack<PuffEffect>(count);
        int built = 0;
        string? mesh = null;
        while (free.Count < count)
        {
            var obj = Runtime.Instantiate(template, Vector3.Zero, Quaternion.Identity);
            var effect = obj.GetComponent<PuffEffect>();
            if (effect == null)
            {
                Runtime.World.DestroyNow(obj);
                return;
            }
            effect._template = template;
            effect.age = Life;
            obj.SetActive(false);
            free.Push(effect);
            built++;
            mesh ??= obj.GetComponent<MeshRenderer>()?.mesh;
        }
        // Every puff kept may be seen at once.
        if (mesh != null) RenderRegistry.MakeRoom(mesh, built);
    }

    /// <summary>Puffs kept for <paramref name="template"/>, waiting to be shown again.</summary>
    public static int FreeCount(Template template) => Free.TryGetValue(template, out var free) ? free.Count : 0;

    // Thousands of puffs age at once; one whose life is over goes back in turn.
    protected override bool UpdateOwn()
    {
        age += Runtime.Time.deltaTime;
        return _template != null && age >= Life;
    }

    protected override void UpdateInTurn()
    {
        var template = _template!;
        gameObject.SetActive(false);
        if (!Free.TryGetValue(template, out var free)) Free[template] = free = new Stack<PuffEffect>();
        free.Push(this);
    }
}
