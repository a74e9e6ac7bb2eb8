using System.Runtime.InteropServices;

namespace Korvanta.Desktop;

/// <summary>
/// Every press and release of a mouse button as the window system reported it, in order. The
/// window library keeps only the buttons' state at each frame's start, so a press and a release
/// that both arrive between two frames (a quick click, a touchpad tap) leave no trace there. Its
/// windowing layer does call a function for each button event: this class puts its own function
/// in front of the library's (which it then calls, so the library's own state stays right) and
/// queues the events for <see cref="Drain"/>.
/// That layer is built into the library without exported names; its address comes from the
/// library file's symbol table, checked against an exported function. Where that cannot be done
/// (a stripped or different build) <see cref="Installed"/> stays false and the host reads the
/// buttons' state as before.
/// </summary>
static unsafe class MouseButtonEvents
{
    const string Library = "raylib";
    const string SetCallback = "glfwSetMouseButtonCallback";
    /// <summary>An exported function whose table entry proves the table describes the library in memory.</summary>
    const string Anchor = "GetWindowHandle";

    static delegate* unmanaged<IntPtr, int, int, int, void> _previous;
    static readonly Queue<(int Button, bool Down)> Pending = new();

    /// <summary>Whether button events are being queued (else the host polls the buttons).</summary>
    public static bool Installed { get; private set; }

    /// <summary>
    /// Finds the window layer's callback setter in the library file (off the main thread, while the
    /// window opens); null with the reason when it cannot be found.
    /// </summary>
    public static IntPtr Locate(out string why)
    {
        why = "";
        try
        {
            if (!OperatingSystem.IsLinux()) { why = "not on Linux"; return IntPtr.Zero; }
            var lib = NativeLibrary.Load(Library, typeof(Raylib_cs.Raylib).Assembly, null);
            var anchor = NativeLibrary.GetExport(lib, Anchor);
            if (dladdr(anchor, out var info) == 0 || info.dli_fname == IntPtr.Zero) { why = "the library file is unknown"; return IntPtr.Zero; }
            var path = Marshal.PtrToStringUTF8(info.dli_fname)!;
            var symbols = ElfSymbols.Read(path, [SetCallback, Anchor]);
            if (!symbols.TryGetValue(Anchor, out var anchorValue) || !symbols.TryGetValue(SetCallback, out var setValue))
            {
                why = $"{Path.GetFileName(path)} has no symbol table naming {SetCallback}";
                return IntPtr.Zero;
            }
            if (info.dli_fbase + (nint)anchorValue != anchor) { why = $"the symbol table of {Path.GetFileName(path)} does not match the library in memory"; return IntPtr.Zero; }
            return info.dli_fbase + (nint)setValue;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or IOException or UnauthorizedAccessException or InvalidDataException or BadImageFormatException)
        {
            why = e.Message;
            return IntPtr.Zero;
        }
    }

    static IntPtr _window;

    /// <summary>Puts the queueing function in front of the library's for the open window (main thread, once a window).</summary>
    public static void Install(IntPtr setter, IntPtr window)
    {
        if (setter == IntPtr.Zero || window == IntPtr.Zero || window == _window) return;
        var set = (delegate* unmanaged<IntPtr, delegate* unmanaged<IntPtr, int, int, int, void>, delegate* unmanaged<IntPtr, int, int, int, void>>)setter;
        _previous = set(window, &OnButton);
        _window = window;
        Pending.Clear();
        Installed = true;
    }

    /// <summary>Feeds the queued events into the engine's input, in the order they came, and empties the queue.</summary>
    public static void Drain(Action<int, bool> apply)
    {
        while (Pending.TryDequeue(out var e)) apply(e.Button, e.Down);
    }

    [UnmanagedCallersOnly]
    static void OnButton(IntPtr window, int button, int action, int mods)
    {
        // 1 is a press, 0 a release (the layer reports nothing else for buttons)
        if (button is >= 0 and < 3 && action is 0 or 1) Pending.Enqueue((button, action == 1));
        if (_previous != null) _previous(window, button, action, mods);
    }

    [StructLayout(LayoutKind.Sequential)]
    struct DlInfo
    {
        public IntPtr dli_fname, dli_fbase, dli_sname, dli_saddr;
    }

    [DllImport("libc.so.6")]
    static extern int dladdr(IntPtr address, out DlInfo info);
}

/// <summary>Reads named function symbols (their values) from the symbol table of a 64-bit little-endian ELF file.</summary>
static class ElfSymbols
{
    const uint SymbolTable = 2;
    const int SectionHeaderSize = 64, SymbolSize = 24;
    const byte FunctionSymbol = 2;

    public static Dictionary<string, ulong> Read(string path, IReadOnlyCollection<string> names)
    {
        var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
        using var file = File.OpenRead(path);
        Span<byte> head = stackalloc byte[64];
        ReadAt(file, 0, head);
        if (head[0] != 0x7F || head[1] != (byte)'E' || head[2] != (byte)'L' || head[3] != (byte)'F' || head[4] != 2 || head[5] != 1)
            throw new InvalidDataException($"{Path.GetFileName(path)} is not a 64-bit little-endian ELF file");
        long sectionsAt = (long)BitConverter.ToUInt64(head[0x28..]);
        int count = BitConverter.ToUInt16(head[0x3C..]);
        if (BitConverter.ToUInt16(head[0x3A..]) != SectionHeaderSize || count == 0 || sectionsAt <= 0 || sectionsAt + (long)count * SectionHeaderSize > file.Length)
            throw new InvalidDataException($"{Path.GetFileName(path)} has no readable section table");
        var sections = new byte[count * SectionHeaderSize];
        ReadAt(file, sectionsAt, sections);
        int longest = names.Max(n => n.Length);
        for (int i = 0; i < count; i++)
        {
            var s = sections.AsSpan(i * SectionHeaderSize, SectionHeaderSize);
            if (BitConverter.ToUInt32(s[4..]) != SymbolTable) continue;
            long at = (long)BitConverter.ToUInt64(s[0x18..]), size = (long)BitConverter.ToUInt64(s[0x20..]);
            int link = (int)BitConverter.ToUInt32(s[0x28..]);
            if (link >= count || at + size > file.Length || size % SymbolSize != 0) continue;
            var t = sections.AsSpan(link * SectionHeaderSize, SectionHeaderSize);
            long namesAt = (long)BitConverter.ToUInt64(t[0x18..]), namesSize = (long)BitConverter.ToUInt64(t[0x20..]);
            if (namesAt + namesSize > file.Length) continue;
            var table = new byte[size];
            var strings = new byte[namesSize];
            ReadAt(file, at, table);
            ReadAt(file, namesAt, strings);
            for (long k = 0; k < size; k += SymbolSize)
            {
                var sym = table.AsSpan((int)k, SymbolSize);
                if ((sym[4] & 0xF) != FunctionSymbol) continue;
                long name = BitConverter.ToUInt32(sym);
                if (name <= 0 || name >= strings.Length) continue;
                var rest = strings.AsSpan((int)name, (int)Math.Min(longest + 1, strings.Length - name));
                int end = rest.IndexOf((byte)0);
                if (end < 0) continue;
                var text = System.Text.Encoding.ASCII.GetString(rest[..end]);
                if (names.Contains(text)) found[text] = BitConverter.ToUInt64(sym[8..]);
            }
        }
        return found;
    }

    static void ReadAt(FileStream file, long offset, Span<byte> into)
    {
        file.Position = offset;
        file.ReadExactly(into);
    }
}
