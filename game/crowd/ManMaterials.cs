using System.Diagnostics.CodeAnalysis;
using Ringleader.Engine;

namespace Ringleader.Game;

/// <summary>
/// A man's colours: his body parts, the crowd colour on the first part, the kit that travels with
/// it, and the default look of a neutral or fallen man.
/// </summary>
[SuppressMessage("Naming", "CA1708", Justification = "given names: a field and its accessor that differ only in case")]
public sealed class ManMaterials : Component
{
    public const string BonusManTag = "BonusMan";

    /// <summary>The man's body parts; the first carries the crowd colour. Set in the template.</summary>
    public MeshRenderer[] body = Array.Empty<MeshRenderer>();

    public Material? materialMan;
    public Material? materialStuff;
    public List<Material> hockeyStuff = new();
    public List<Material> footballStuff = new();
    public List<Material> boxStuff = new();
    public List<Material> americanFootballStuff = new();
    private List<List<Material>> _stufCollors = new();
    public Material? defaultMaterial;
    private bool _useOldManMaterials;

    public bool UseOldManMaterials
    {
        get => _useOldManMaterials;
        set => _useOldManMaterials = value;
    }

    public Material? DefaultMaterial => defaultMaterial;

    /// <summary>A new pair of the current colour and kit.</summary>
    public ManMaterial GetMaterial => new(materialMan!, materialStuff!);

    public Color GetColor() => materialMan?.color ?? Color.White;

    protected override void Awake()
    {
        _stufCollors = new List<List<Material>> { footballStuff, hockeyStuff, boxStuff, americanFootballStuff };
        foreach (var part in body) if (part != null) part.material = materialMan;
        if (defaultMaterial == null && body.Length > 0) defaultMaterial = body[0].material;
    }

    protected override void Start()
    {
        if (_useOldManMaterials || CompareTag(BonusManTag)) return;
        for (int i = 1; i < body.Length; i++) body[i]?.gameObject.SetActive(false);
    }

    public void SetMaterial(ManMaterial material) => SetMaterial(material.bodyMaterial, material.materialStuff);

    /// <summary>As <see cref="SetMaterial(ManMaterial)"/> with the pair given apart: a crowd hands its colour on this way, without a pair for each man.</summary>
    public void SetMaterial(Material? bodyMaterial, Material? stuff)
    {
        if (defaultMaterial == null && body.Length > 0) defaultMaterial = body[0].material;
        materialMan = bodyMaterial;
        materialStuff = stuff;
        if (body.Length > 0 && body[0] != null) body[0].material = materialMan;
    }

    /// <summary>Gives <paramref name="man"/> this colour and kit, as <see cref="SetMaterial(ManMaterial)"/> with <see cref="GetMaterial"/> does.</summary>
    public void HandOnTo(ManMaterials man) => man.SetMaterial(materialMan, materialStuff);

    /// <summary>As <see cref="SetMaterial(ManMaterial)"/>, and from level 2 on the kit of that sport for this colour.</summary>
    public void SetMaterial(ManMaterial material, int level)
    {
        if (defaultMaterial == null && body.Length > 0) defaultMaterial = body[0].material;
        materialMan = material.bodyMaterial;
        if (body.Length > 0 && body[0] != null) body[0].material = materialMan;
        if (level < 2) return;
        if (level - 2 >= _stufCollors.Count) return;
        var roster = GameManager.GetDataInstaller().enemy.Materials;
        int i = roster.FindIndex(m => ReferenceEquals(m.bodyMaterial, material.bodyMaterial));
        var kits = _stufCollors[level - 2];
        if (i >= 0 && i < kits.Count) materialStuff = kits[i];
    }

    public void SetStuff(Material material) => materialStuff = material;

    /// <summary>Every body part shows the default look.</summary>
    public void ManDied()
    {
        foreach (var part in body) if (part != null) part.material = defaultMaterial;
    }
}
