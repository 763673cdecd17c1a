namespace Splashfield.Desktop;

/// <summary>--scene named a scene nobody registered.</summary>
public sealed class UnknownSceneException(string scene) : Exception($"No scene named '{scene}' is registered.")
{
    public string Scene { get; } = scene;
}
