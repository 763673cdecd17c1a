namespace Splashfield.Platform.Rendering;

/// <summary>
/// Everything the host draws this frame: the visible renderers, cameras, lights and particle
/// emitters. The lists are plain indexable lists, so the host walks them with a for loop and no
/// allocation. A new engine starts with empty lists.
/// </summary>
public static class RenderWorld
{
    private static readonly RenderList<MeshRenderer> Meshes = new();
    private static readonly RenderList<SpriteRenderer> Sprites = new();
    private static readonly RenderList<ParticleEmitter> Emitters = new();
    private static readonly RenderList<Camera> CameraList = new();
    private static readonly RenderList<DirectionalLight> LightList = new();

    internal static int Generation { get; private set; }

    public static IReadOnlyList<MeshRenderer> MeshRenderers { get { Sync(); return Meshes.Items; } }
    public static IReadOnlyList<SpriteRenderer> SpriteRenderers { get { Sync(); return Sprites.Items; } }
    public static IReadOnlyList<ParticleEmitter> ParticleEmitters { get { Sync(); return Emitters.Items; } }
    public static IReadOnlyList<Camera> Cameras { get { Sync(); return CameraList.Items; } }
    public static IReadOnlyList<DirectionalLight> Lights { get { Sync(); return LightList.Items; } }

    /// <summary>The first listed light, or null.</summary>
    public static DirectionalLight? MainLight
    {
        get
        {
            var lights = Lights;
            return lights.Count > 0 ? lights[0] : null;
        }
    }

    /// <summary>Makes sure an engine exists, so the lists are the running engine's.</summary>
    internal static void Sync() => _ = Engine.Current;

    internal static void Attach(Engine engine)
    {
        Generation++;
        Meshes.Clear();
        Sprites.Clear();
        Emitters.Clear();
        CameraList.Clear();
        LightList.Clear();
        engine.AddSystem(FramePhase.Update, FrameOrder.Particles, SimulateParticles);
    }

    internal static void Add(MeshRenderer r) => Meshes.Add(r);
    internal static void Remove(MeshRenderer r) => Meshes.Remove(r);
    internal static void Add(SpriteRenderer r) => Sprites.Add(r);
    internal static void Remove(SpriteRenderer r) => Sprites.Remove(r);
    internal static void Add(ParticleEmitter r) => Emitters.Add(r);
    internal static void Remove(ParticleEmitter r) => Emitters.Remove(r);
    internal static void Add(Camera r) => CameraList.Add(r);
    internal static void Remove(Camera r) => CameraList.Remove(r);
    internal static void Add(DirectionalLight r) => LightList.Add(r);
    internal static void Remove(DirectionalLight r) => LightList.Remove(r);

    private static void SimulateParticles()
    {
        var dt = Time.DeltaTime;
        var emitters = Emitters.Items;
        for (var i = 0; i < emitters.Count; i++) emitters[i].Simulate(dt);
    }
}
