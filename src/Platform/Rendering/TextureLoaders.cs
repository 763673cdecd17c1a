namespace Splashfield.Platform.Rendering;

/// <summary>Lets <see cref="Resources.Load{T}"/> return textures and whole-texture sprites from image files, in every host.</summary>
public static class TextureLoaders
{
    [StartupEntry(StartupPhase.SubsystemRegistration)]
    public static void Register()
    {
        Resources.RegisterLoader(Texture2D.FromFile);
        Resources.RegisterLoader(path => Sprite.Create(Texture2D.FromFile(path)));
    }
}
