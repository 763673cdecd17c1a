using System.Runtime.InteropServices;

namespace Splashfield.Desktop;

/// <summary>The few SDL2 calls MonoGame does not wrap, bound to the SDL2 library MonoGame ships.</summary>
internal static unsafe class SdlNative
{
    private const uint WindowHidden = 0x8;
    private const uint WindowMinimized = 0x40;

    /// <summary>
    /// Must stay above the pointer fields: static initialisers run in textual order, and Export
    /// reads Library.
    /// </summary>
    private static readonly nint Library = Load();
    private static readonly delegate* unmanaged[Cdecl]<byte*, int> SetClipboard = (delegate* unmanaged[Cdecl]<byte*, int>)Export("SDL_SetClipboardText");
    private static readonly delegate* unmanaged[Cdecl]<byte*> GetClipboard = (delegate* unmanaged[Cdecl]<byte*>)Export("SDL_GetClipboardText");
    private static readonly delegate* unmanaged[Cdecl]<void*, void> Free = (delegate* unmanaged[Cdecl]<void*, void>)Export("SDL_free");
    private static readonly delegate* unmanaged[Cdecl]<nint, uint> GetWindowFlags = (delegate* unmanaged[Cdecl]<nint, uint>)Export("SDL_GetWindowFlags");

    private static readonly delegate* unmanaged[Cdecl]<int, Rect*, int> GetUsableBounds = (delegate* unmanaged[Cdecl]<int, Rect*, int>)Export("SDL_GetDisplayUsableBounds");

    private static readonly delegate* unmanaged[Cdecl]<nint, void> ShowWindow = (delegate* unmanaged[Cdecl]<nint, void>)Export("SDL_ShowWindow");
    private static readonly delegate* unmanaged[Cdecl]<nint, void> HideWindow = (delegate* unmanaged[Cdecl]<nint, void>)Export("SDL_HideWindow");
    private static readonly delegate* unmanaged[Cdecl]<nint, void> RaiseWindow = (delegate* unmanaged[Cdecl]<nint, void>)Export("SDL_RaiseWindow");
    private static readonly delegate* unmanaged[Cdecl]<nint, int, int, void> SetSize = (delegate* unmanaged[Cdecl]<nint, int, int, void>)Export("SDL_SetWindowSize");

    /// <summary>Resizes the window as its user would; the toolkit reports the new size as for a drag of its edge.</summary>
    public static void SetWindowSize(nint window, int width, int height)
    {
        if (window != 0 && SetSize != null) SetSize(window, width, height);
    }

    private static readonly delegate* unmanaged[Cdecl]<byte*, nint> GetGlProc = (delegate* unmanaged[Cdecl]<byte*, nint>)Export("SDL_GL_GetProcAddress");
    /// <summary>
    /// Waits until the GPU has done everything asked of it so far (glFinish). Software GL draws when it is made to,
    /// so without this a part of the frame that only queues drawing looks cheap and the next one pays for it.
    /// </summary>
    public static void FinishGpu()
    {
        if (GlFinish.Call != null) GlFinish.Call();
    }

    // Looked up on first use, once the window's GL context exists.
    private static class GlFinish
    {
        public static readonly delegate* unmanaged[Cdecl]<void> Call = Find();

        private static delegate* unmanaged[Cdecl]<void> Find()
        {
            if (GetGlProc == null) return null;
            var name = "glFinish\0"u8;
            fixed (byte* p = name) return (delegate* unmanaged[Cdecl]<void>)GetGlProc(p);
        }
    }

    public static void SetWindowShown(nint window, bool shown)
    {
        if (window == 0) return;
        if (shown && ShowWindow != null)
        {
            ShowWindow(window);
            // Shown again after its first frames, it asks for the input focus it had when first mapped.
            if (RaiseWindow != null) RaiseWindow(window);
        }
        else if (!shown && HideWindow != null) HideWindow(window);
    }

    /// <summary>
    /// SDL fills this through a pointer, so it must keep SDL_Rect's layout: four 32-bit integers in
    /// the order x, y, width, height.
    /// </summary>
    private struct Rect
    {
        public int X, Y, W, H;
    }

    public static bool Available => Library != 0;

    /// <summary>Size of the first display's area that windows may use (without panels), or null when SDL cannot tell.</summary>
    public static (int Width, int Height)? UsableDisplaySize()
    {
        if (GetUsableBounds == null) return null;
        Rect r;
        // The size is read only after SDL returns 0 for success, because a failed call may leave r
        // unset.
        return GetUsableBounds(0, &r) == 0 && r.W > 0 && r.H > 0 ? (r.W, r.H) : null;
    }

    private static nint Load()
    {
        var candidates = new[]
        {
            Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "libSDL2-2.0.so.0"),
            Path.Combine(AppContext.BaseDirectory, "libSDL2-2.0.so.0"),
            "libSDL2-2.0.so.0",
            "SDL2",
        };
        // The first candidate that loads wins, so a copy under the application's folder is
        // preferred to one found by bare name.
        foreach (var candidate in candidates)
            if (NativeLibrary.TryLoad(candidate, out var handle)) return handle;
        return 0;
    }

    private static nint Export(string name) =>
        Library != 0 && NativeLibrary.TryGetExport(Library, name, out var address) ? address : 0;

    public static string GetClipboardText()
    {
        if (GetClipboard == null) return string.Empty;
        var text = GetClipboard();
        if (text == null) return string.Empty;
        // SDL hands over a buffer that the caller must release. The text is copied into a managed
        // string first, and finally frees the buffer even if that copy throws.
        try { return Marshal.PtrToStringUTF8((nint)text) ?? string.Empty; }
        finally { if (Free != null) Free(text); }
    }

    public static bool SetClipboardText(string text)
    {
        if (SetClipboard == null) return false;
        // SDL expects a zero-terminated string and GetBytes adds no terminator. The extra zero
        // also keeps the array non-empty, so an empty text still pins to a real pointer.
        var bytes = System.Text.Encoding.UTF8.GetBytes(text + "\0");
        fixed (byte* p = bytes) return SetClipboard(p) == 0;
    }

    /// <summary>Minimised or hidden windows count as in the background.</summary>
    public static bool IsWindowMinimized(nint window) =>
        window != 0 && GetWindowFlags != null && (GetWindowFlags(window) & (WindowMinimized | WindowHidden)) != 0;
}
