using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;

namespace CoinWalk.Engine.Raylib;

/// <summary>
/// Counts the window's left-button presses and releases as GLFW reports them. raylib keeps only the button's state
/// at each frame, so a press and release that both land between two frames (a quick click on a slow frame, or a
/// synthetic one) leave no trace there. GLFW is linked into raylib without exported names: its callback setter is
/// found in the library's symbol table, and raylib's own callback keeps running behind ours.
/// </summary>
static unsafe class MouseButtonHook
{
    static delegate* unmanaged[Cdecl]<nint, int, int, int, void> previous;
    static int presses, releases;

    static nint hookedWindow;

    /// <summary>True while the open window's callback is hooked (each new window is hooked again).</summary>
    public static bool Installed => hookedWindow != 0 && hookedWindow == (nint)Raylib_cs.Raylib.GetWindowHandle();

    /// <summary>The window is closing: the next one (perhaps at the same address) is hooked afresh.</summary>
    public static void Forget()
    {
        hookedWindow = 0;
        presses = releases = 0;
    }

    /// <summary>Hooks the open window's mouse-button callback; false (and raylib's state alone) where that cannot be done.</summary>
    public static bool TryInstall(out string? why)
    {
        why = null;
        if (Installed) return true;
        if (!OperatingSystem.IsLinux()) { why = "not on Linux"; return false; }
        try
        {
            var lib = NativeLibrary.Load("raylib", typeof(Raylib_cs.Raylib).Assembly, null);
            var anchor = NativeLibrary.GetExport(lib, "GetWindowHandle");
            DlInfo info;
            if (dladdr(anchor, &info) == 0 || info.FileName == 0) { why = "dladdr found no library"; return false; }
            var path = Marshal.PtrToStringUTF8(info.FileName)!;
            var offset = FindSymbol(path, "glfwSetMouseButtonCallback");
            if (offset == 0) { why = $"no glfwSetMouseButtonCallback in {path}"; return false; }
            var set = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, void>, delegate* unmanaged[Cdecl]<nint, int, int, int, void>>)(info.Base + (nint)offset);
            var window = Raylib_cs.Raylib.GetWindowHandle();
            if (window == null) { why = "no window"; return false; }
            // a new window carries raylib's callback again (the same window is never hooked twice, see Installed)
            previous = set((nint)window, &OnButton);
            hookedWindow = (nint)window;
            presses = releases = 0;
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or IOException or UnauthorizedAccessException)
        {
            why = e.Message;
            return false;
        }
    }

    /// <summary>Left-button presses and releases since the last call.</summary>
    public static (int Presses, int Releases) Take()
    {
        var r = (presses, releases);
        presses = releases = 0;
        return r;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void OnButton(nint window, int button, int action, int mods)
    {
        if (button == 0)
        {
            if (action == 1) presses++;
            else if (action == 0) releases++;
        }
        if (previous != null) previous(window, button, action, mods);
    }

    // The symbol's value in the ELF64 file's full symbol table (.symtab), 0 when absent.
    static ulong FindSymbol(string path, string name)
    {
        using var file = File.OpenRead(path);
        using var r = new BinaryReader(file);
        if (r.ReadUInt32() != 0x464C457F || r.ReadByte() != 2) return 0; // "\x7fELF", 64-bit
        file.Position = 0x28;
        var sectionTable = r.ReadUInt64();
        file.Position = 0x3A;
        var entrySize = r.ReadUInt16();
        var count = r.ReadUInt16();
        var sections = new (uint Type, ulong Offset, ulong Size, uint Link, ulong EntSize)[count];
        for (var i = 0; i < count; i++)
        {
            file.Position = (long)sectionTable + i * entrySize + 4;
            var type = r.ReadUInt32();
            file.Position += 16;
            var offset = r.ReadUInt64();
            var size = r.ReadUInt64();
            var link = r.ReadUInt32();
            file.Position += 12;
            sections[i] = (type, offset, size, link, r.ReadUInt64());
        }
        var wanted = Encoding.ASCII.GetBytes(name + "\0");
        foreach (var s in sections)
        {
            if (s.Type != 2 || s.EntSize < 24 || s.Link >= count) continue; // SHT_SYMTAB
            var strings = sections[s.Link];
            file.Position = (long)strings.Offset;
            var names = r.ReadBytes((int)strings.Size);
            for (ulong at = 0; at + 24 <= s.Size; at += s.EntSize)
            {
                file.Position = (long)(s.Offset + at);
                var nameAt = r.ReadUInt32();
                var kind = r.ReadByte() & 0xF;
                file.Position += 3;
                var value = r.ReadUInt64();
                if (kind != 2 || value == 0 || nameAt + wanted.Length > names.Length) continue; // STT_FUNC
                if (names.AsSpan((int)nameAt, wanted.Length).SequenceEqual(wanted)) return value;
            }
        }
        return 0;
    }

    [StructLayout(LayoutKind.Sequential)]
    struct DlInfo
    {
        public nint FileName;
        public nint Base;
        public nint SymbolName;
        public nint SymbolAddress;
    }

    [DllImport("libc.so.6", EntryPoint = "dladdr")]
    static extern int dladdr(nint address, DlInfo* info);
}
