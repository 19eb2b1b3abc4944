using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Ringleader.Desktop;

/// <summary>
/// Every press of the left mouse button, however short. The drawing library reads the buttons
/// once a frame and keeps only their state, so a click whose press and release both fall
/// between two frames (a quick click while frames are slow, or any click a tool sends) leaves
/// no trace. Where the library carries its window layer's symbols (its Linux build does), this
/// listens to the button events themselves, in front of the library's own listener, and counts
/// each press; elsewhere it falls back to the state the library keeps.
/// </summary>
internal static unsafe class ButtonEvents
{
    private const int LeftButton = 0, Press = 1;
    private const int MaxPresses = 16;

    private static readonly Vector2[] PressedAt = new Vector2[MaxPresses];
    private static int _pressCount;
    private static delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void> _next;

    /// <summary>True once the button events are heard directly.</summary>
    public static bool Listening { get; private set; }

    /// <summary>Starts listening to the window's button events; call once, after the window opened. False when it cannot here.</summary>
    public static bool Install()
    {
        if (Listening) return true;
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            var (path, setCallback) = FindSetMouseButtonCallback();
            if (setCallback == IntPtr.Zero) return false;
            var window = (IntPtr)Raylib.GetWindowHandle();
            if (window == IntPtr.Zero) return false;
            var set = (delegate* unmanaged[Cdecl]<IntPtr, delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>, delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>>)setCallback;
            _next = set(window, &OnButton);
            Listening = true;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or BadImageFormatException or DllNotFoundException
                                      or EntryPointNotFoundException or ArgumentException or IndexOutOfRangeException)
        {
            return false;
        }
    }

    /// <summary>
    /// The presses of the left button since the last call, in order, with where the pointer was
    /// (window pixels, y from the top); without the direct events, at most the one the library saw.
    /// </summary>
    public static ReadOnlySpan<Vector2> TakePresses(Span<Vector2> into)
    {
        if (!Listening)
        {
            if (!Raylib.IsMouseButtonPressed(MouseButton.Left) || into.Length == 0) return ReadOnlySpan<Vector2>.Empty;
            into[0] = Raylib.GetMousePosition();
            return into[..1];
        }
        int n = Math.Min(_pressCount, into.Length);
        PressedAt.AsSpan(0, n).CopyTo(into);
        _pressCount = 0;
        return into[..n];
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnButton(IntPtr window, int button, int action, int mods)
    {
        // The library's own listener first, so that the position and state it keeps are current.
        if (_next != null) _next(window, button, action, mods);
        if (button == LeftButton && action == Press && _pressCount < MaxPresses) PressedAt[_pressCount++] = Raylib.GetMousePosition();
    }

    /// <summary>
    /// Where the window layer's "set the mouse-button listener" entry lies in the loaded library:
    /// its offset from the symbol table, checked against an entry the library exports.
    /// </summary>
    private static (string Path, IntPtr Address) FindSetMouseButtonCallback()
    {
        string? path = null;
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            int at = line.IndexOf('/');
            if (at < 0) continue;
            var file = line[at..];
            if (Path.GetFileName(file).StartsWith("libraylib.so", StringComparison.Ordinal)) { path = file; break; }
        }
        if (path == null) return ("", IntPtr.Zero);
        var symbols = ReadSymbols(File.ReadAllBytes(path), "glfwSetMouseButtonCallback", "InitWindow");
        if (symbols[0] == 0 || symbols[1] == 0) return (path, IntPtr.Zero);
        var library = NativeLibrary.Load(path);
        var exported = NativeLibrary.GetExport(library, "InitWindow");
        long loadBase = (long)exported - (long)symbols[1];
        return (path, checked((IntPtr)(loadBase + (long)symbols[0])));
    }

    /// <summary>The values of the named functions in a 64-bit little-endian ELF file's symbol table; 0 for one not found.</summary>
    internal static ulong[] ReadSymbols(byte[] elf, params string[] names)
    {
        var found = new ulong[names.Length];
        var wanted = names.Select(n => System.Text.Encoding.ASCII.GetBytes(n)).ToArray();
        if (elf.Length < 64 || elf[0] != 0x7f || elf[1] != 'E' || elf[2] != 'L' || elf[3] != 'F' || elf[4] != 2 || elf[5] != 1) return found;
        var span = elf.AsSpan();
        long sectionTable = (long)BinaryPrimitives.ReadUInt64LittleEndian(span[0x28..]);
        int entrySize = BinaryPrimitives.ReadUInt16LittleEndian(span[0x3A..]);
        int count = BinaryPrimitives.ReadUInt16LittleEndian(span[0x3C..]);
        if (entrySize < 64 || sectionTable <= 0 || sectionTable + (long)entrySize * count > elf.Length) return found;
        for (int s = 0; s < count; s++)
        {
            var header = span.Slice((int)(sectionTable + (long)s * entrySize), 64);
            if (BinaryPrimitives.ReadUInt32LittleEndian(header[4..]) != 2) continue; // the full symbol table
            long offset = (long)BinaryPrimitives.ReadUInt64LittleEndian(header[0x18..]);
            long size = (long)BinaryPrimitives.ReadUInt64LittleEndian(header[0x20..]);
            int link = (int)BinaryPrimitives.ReadUInt32LittleEndian(header[0x28..]);
            long symbolSize = (long)BinaryPrimitives.ReadUInt64LittleEndian(header[0x38..]);
            if (link >= count || symbolSize < 24 || offset + size > elf.Length) return found;
            var strings = span.Slice((int)(sectionTable + (long)link * entrySize), 64);
            long stringsAt = (long)BinaryPrimitives.ReadUInt64LittleEndian(strings[0x18..]);
            long stringsSize = (long)BinaryPrimitives.ReadUInt64LittleEndian(strings[0x20..]);
            if (stringsAt + stringsSize > elf.Length) return found;
            var table = span.Slice((int)stringsAt, (int)stringsSize);
            for (long at = offset; at + symbolSize <= offset + size; at += symbolSize)
            {
                var symbol = span.Slice((int)at, 24);
                if ((symbol[4] & 0xf) != 2) continue; // functions only
                int nameAt = (int)BinaryPrimitives.ReadUInt32LittleEndian(symbol);
                if (nameAt >= table.Length) continue;
                var name = table[nameAt..];
                int end = name.IndexOf((byte)0);
                if (end >= 0) name = name[..end];
                for (int i = 0; i < names.Length; i++)
                    if (found[i] == 0 && name.SequenceEqual(wanted[i]))
                        found[i] = BinaryPrimitives.ReadUInt64LittleEndian(symbol[8..]);
            }
            return found;
        }
        return found;
    }
}
