namespace Splashfield.Platform;

public enum LoadSceneMode
{
    /// <summary>Unloads every loaded scene (persistent nodes stay) and loads the new one.</summary>
    Single,
    /// <summary>Loads the new scene beside those already loaded.</summary>
    Additive,
}
