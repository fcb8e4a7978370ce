namespace PemberDash.Engine.Rendering;

/// <summary>
/// The drawable things of one world that are enabled right now: cameras, mesh renderers, text
/// labels and particle systems. Components join when enabled and leave when disabled, so the window
/// never walks the scene to find them.
/// </summary>
public sealed class RenderRegistry
{
    private readonly Members<Camera> cameras = new();
    private readonly Members<MeshRenderer> renderers = new();
    private readonly Members<TextMesh> texts = new();
    private readonly Members<ParticleSystem> particles = new();
    private int cameraOrder;

    public static RenderRegistry Of(World world) => WorldServices.GetOrAdd(world, _ => new RenderRegistry());

    public IReadOnlyList<Camera> Cameras => cameras.Items;

    public IReadOnlyList<MeshRenderer> Renderers => renderers.Items;

    public IReadOnlyList<TextMesh> Texts => texts.Items;

    public IReadOnlyList<ParticleSystem> Particles => particles.Items;

    /// <summary>Enabled cameras in drawing order: lowest depth first, ties in the order they were enabled.</summary>
    public List<Camera> CamerasByDepth()
    {
        var list = new List<Camera>(cameras.Items);
        list.Sort((a, b) => a.Depth != b.Depth ? a.Depth.CompareTo(b.Depth) : a.EnableOrder.CompareTo(b.EnableOrder));
        return list;
    }

    internal void Add(Camera c)
    {
        c.EnableOrder = ++cameraOrder;
        cameras.Add(c);
    }

    internal void Remove(Camera c) => cameras.Remove(c);

    internal void Add(MeshRenderer r) => renderers.Add(r);

    internal void Remove(MeshRenderer r) => renderers.Remove(r);

    internal void Add(TextMesh t) => texts.Add(t);

    internal void Remove(TextMesh t) => texts.Remove(t);

    internal void Add(ParticleSystem p) => particles.Add(p);

    internal void Remove(ParticleSystem p) => particles.Remove(p);

    /// <summary>A list with constant-time add and remove (removal moves the last item into the gap).</summary>
    private sealed class Members<T>
        where T : class
    {
        private readonly Dictionary<T, int> index = new(ReferenceEqualityComparer.Instance);

        public List<T> Items { get; } = new();

        public void Add(T item)
        {
            if (index.ContainsKey(item))
            {
                return;
            }
            index[item] = Items.Count;
            Items.Add(item);
        }

        public void Remove(T item)
        {
            if (!index.Remove(item, out var i))
            {
                return;
            }
            var last = Items.Count - 1;
            if (i != last)
            {
                var moved = Items[last];
                Items[i] = moved;
                index[moved] = i;
            }
            Items.RemoveAt(last);
        }
    }
}
