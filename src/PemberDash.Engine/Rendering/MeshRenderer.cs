namespace PemberDash.Engine.Rendering;

/// <summary>
/// Draws a mesh at its object's transform with one material per sub-mesh (the last material serves
/// any further sub-meshes). <see cref="Material"/> and <see cref="Materials"/> give this renderer its own
/// copies on first use, so changing them touches only this object; <see cref="SharedMaterial"/> and
/// <see cref="SharedMaterials"/> change the materials as given, for every renderer holding them.
/// </summary>
public sealed class MeshRenderer : Behaviour
{
    private Material[] materials = [];
    private bool ownsMaterials;

    public Mesh? Mesh { get; set; }

    /// <summary>
    /// A coarser mesh of the same shape (and the same sub-meshes), drawn instead of <see cref="Mesh"/>
    /// by views that see this renderer from farther than <see cref="FarDistance"/>; null for none.
    /// Still scenery that has one is drawn as it is rather than merged with the rest.
    /// </summary>
    public Mesh? FarMesh { get; set; }

    /// <summary>
    /// From how far (metres from the camera to the nearest side of the renderer's box) a view draws
    /// <see cref="FarMesh"/>, for a view drawn at the window's own pixel size: a view drawn coarser
    /// switches nearer, in proportion to the size of its pixels.
    /// </summary>
    public float FarDistance { get; set; } = float.PositiveInfinity;

    /// <summary>
    /// The mesh a view draws from <paramref name="distance"/> metres off the renderer's box, the view
    /// drawn at <paramref name="resolution"/> times the window's pixel size (0.5: half as many pixels each way).
    /// </summary>
    public Mesh? MeshSeenFrom(float distance, float resolution = 1f) =>
        FarMesh is { } far && distance > FarDistance * resolution ? far : Mesh;

    public Material[] SharedMaterials
    {
        get => materials;
        set
        {
            materials = value is null ? [] : (Material[])value.Clone();
            ownsMaterials = false;
        }
    }

    public Material? SharedMaterial
    {
        get => materials.Length > 0 ? materials[0] : null;
        set => SharedMaterials = value is null ? [] : [value];
    }

    /// <summary>This renderer's own materials (copied from the shared ones the first time).</summary>
    public Material[] Materials
    {
        get
        {
            MakeOwn();
            return materials;
        }
        set
        {
            materials = value is null ? [] : (Material[])value.Clone();
            ownsMaterials = true;
        }
    }

    /// <summary>This renderer's own first material.</summary>
    public Material? Material
    {
        get
        {
            MakeOwn();
            return materials.Length > 0 ? materials[0] : null;
        }
        set
        {
            if (value is null)
            {
                materials = [];
            }
            else if (materials.Length == 0)
            {
                materials = [value];
            }
            else
            {
                MakeOwn();
                materials[0] = value;
            }
            ownsMaterials = true;
        }
    }

    /// <summary>Casts a soft round shadow on the ground below it.</summary>
    public bool CastShadows { get; set; }

    /// <summary>
    /// The boxes whose shadows this renderer casts instead of its own (a merged mesh casts those of
    /// the objects it was made from); null for its own.
    /// </summary>
    public Bounds[]? ShadowShapes { get; set; }

    /// <summary>The material for a sub-mesh, or null when the renderer has none.</summary>
    public Material? MaterialFor(int subMesh) => materials.Length == 0 ? null : materials[Math.Min(subMesh, materials.Length - 1)];

    /// <summary>The world box around the mesh.</summary>
    public Bounds WorldBounds => Mesh is null ? new Bounds(Transform.Position, default) : Mesh.Bounds.Transformed(Transform.LocalToWorld);

    protected internal override void OnEnabled() => RenderRegistry.Of(World).Add(this);

    protected internal override void OnDisabled() => RenderRegistry.Of(World).Remove(this);

    protected internal override void OnDestroyed() => RenderRegistry.Of(World).Remove(this);

    private void MakeOwn()
    {
        if (ownsMaterials)
        {
            return;
        }
        for (var i = 0; i < materials.Length; i++)
        {
            materials[i] = new Material(materials[i]);
        }
        ownsMaterials = true;
    }
}
