namespace Splashfield.Platform;

/// <summary>
/// The engine-wide systems, attached to every new engine in this order. This is the only way a
/// system joins an engine: its <c>Attach(Engine)</c> drops what belonged to the previous engine and
/// registers its calls at the slots of <see cref="FrameOrder"/>. Those below the loop (time, the
/// application, touch) cannot name the engine: they take its clock, or nothing, and start over.
/// </summary>
internal static class EngineSystems
{
    internal static void AttachAll(Engine engine)
    {
        Time.Attach(engine.Clock);
        Input.Touch.Attach();
        SceneManager.Attach(engine);
        Application.Attach();
        PreferenceStore.Attach(engine);
        Services.MainThread.Attach(engine);
        Physics.Physics.Attach(engine);
        Tweening.TweenEngine.Attach(engine);
        Animation.AnimatorSystem.Attach(engine);
        Rendering.RenderWorld.Attach(engine);
        UI.EventSystem.Attach(engine);
        Gui.GuiPass.Attach(engine);
        Haptics.Haptics.Attach(engine);
    }
}
