/*
 * Declares the Lua C functions that the configuration layer calls, with small helpers on top that
 * turn .NET strings into UTF-8 and back. The calls work on the stack of the state passed as L,
 * where negative indexes count from the top, so a caller must leave that stack as high as it found
 * it. A column read in RowRead fetches the row table from the registry, gets the field through a
 * ready UTF-8 pointer, converts it and drops both values. KeraLuaConfigHost uses the string
 * helpers and the protected call to run chunks and report errors.
 */
using System.Runtime.InteropServices;
using System.Text;

namespace Config2;

/// <summary>
/// The few Lua C calls the configuration layer makes, straight into the Lua library KeraLua ships: column keys
/// are passed as prepared UTF-8 pointers and texts decoded as UTF-8 without the binding's string marshalling,
/// so a first column read allocates only its answer.
/// </summary>
internal static unsafe partial class LuaNative
{
    private const string Lib = "lua54";
    /// <summary>
    /// A pseudo-index, not a stack slot: it comes to -1001000 and must match the stack limit the
    /// Lua library was built with. RowRead passes it to lua_rawgeti to reach a row table by its
    /// reference number.
    /// </summary>
    public const int RegistryIndex = -1000000 - 1000;
    public const int TNil = 0, TBoolean = 1, TNumber = 3, TString = 4, TTable = 5, TFunction = 6;
    public const int Ok = 0;

    /// <summary>
    /// Lua keeps just the raw function pointer, so the delegate behind it must stay referenced for
    /// as long as Lua can call it.
    /// </summary>
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    public delegate int CFunction(IntPtr L);

    [LibraryImport(Lib)] public static partial int lua_gettop(IntPtr L);
    [LibraryImport(Lib)] public static partial void lua_settop(IntPtr L, int idx);
    [LibraryImport(Lib)] public static partial int lua_type(IntPtr L, int idx);
    [LibraryImport(Lib)] public static partial int lua_isinteger(IntPtr L, int idx);
    /// <summary>
    /// With a zero isnum pointer a failed conversion can't be told from a real 0, which is why
    /// RowRead checks the type first.
    /// </summary>
    [LibraryImport(Lib)] public static partial long lua_tointegerx(IntPtr L, int idx, IntPtr isnum);
    [LibraryImport(Lib)] public static partial double lua_tonumberx(IntPtr L, int idx, IntPtr isnum);
    [LibraryImport(Lib)] public static partial int lua_toboolean(IntPtr L, int idx);
    /// <summary>
    /// Converts a number in place, changing the stack slot itself. The pointer belongs to Lua and
    /// holds only while the value stays reachable there, so copy the text before popping.
    /// </summary>
    [LibraryImport(Lib)] public static partial byte* lua_tolstring(IntPtr L, int idx, out nuint len);
    [LibraryImport(Lib)] public static partial nuint lua_rawlen(IntPtr L, int idx);
    [LibraryImport(Lib)] public static partial int lua_rawgeti(IntPtr L, int idx, long n);
    /// <summary>
    /// Pushes a value even when the field is absent (nil) and returns its type, so the stack always
    /// grows by one. The key must end in a zero byte.
    /// </summary>
    [LibraryImport(Lib)] public static partial int lua_getfield(IntPtr L, int idx, byte* k);
    [LibraryImport(Lib)] public static partial void lua_setfield(IntPtr L, int idx, byte* k);
    [LibraryImport(Lib)] public static partial int lua_getglobal(IntPtr L, byte* name);
    [LibraryImport(Lib)] public static partial void lua_setglobal(IntPtr L, byte* name);
    [LibraryImport(Lib)] public static partial void lua_pushnil(IntPtr L);
    [LibraryImport(Lib)] public static partial void lua_pushboolean(IntPtr L, int b);
    [LibraryImport(Lib)] public static partial void lua_pushinteger(IntPtr L, long n);
    [LibraryImport(Lib)] public static partial void lua_pushnumber(IntPtr L, double n);
    [LibraryImport(Lib)] public static partial byte* lua_pushlstring(IntPtr L, byte* s, nuint len);
    [LibraryImport(Lib)] public static partial void lua_pushcclosure(IntPtr L, IntPtr fn, int n);
    [LibraryImport(Lib)] public static partial void lua_createtable(IntPtr L, int narr, int nrec);
    /// <summary>
    /// Success replaces the function and its arguments with the results; failure leaves a single
    /// error object in their place, which the caller has to pop.
    /// </summary>
    [LibraryImport(Lib)] public static partial int lua_pcallk(IntPtr L, int nargs, int nresults, int msgh, IntPtr ctx, IntPtr k);
    [LibraryImport(Lib)] public static partial void* lua_newuserdatauv(IntPtr L, nuint size, int nuvalue);
    [LibraryImport(Lib)] public static partial void* lua_touserdata(IntPtr L, int idx);
    [LibraryImport(Lib)] public static partial int lua_setmetatable(IntPtr L, int idx);
    /// <summary>
    /// Pops the value on top and returns the number under which table t now holds it, until
    /// luaL_unref releases that number.
    /// </summary>
    [LibraryImport(Lib)] public static partial int luaL_ref(IntPtr L, int t);
    [LibraryImport(Lib)] public static partial void luaL_unref(IntPtr L, int t, int r);

    /// <summary>
    /// A negative top is relative: n = 1 passes -2, which makes the second value from the top the
    /// new top.
    /// </summary>
    public static void Pop(IntPtr L, int n) => lua_settop(L, -n - 1);


    public static int PCall(IntPtr L, int nargs, int nresults) => lua_pcallk(L, nargs, nresults, 0, IntPtr.Zero, IntPtr.Zero);

    public static void PushString(IntPtr L, string s)
    {
        // The worst case is three bytes for each of length + 1 characters: 169 characters give 510
        // and use the stack buffer, 170 give 513 and go to the heap. Lua copies the bytes, so
        // neither buffer has to outlive the call.
        var max = Encoding.UTF8.GetMaxByteCount(s.Length);
        if (max <= 512)
        {
            byte* buf = stackalloc byte[max];
            var n = Encoding.UTF8.GetBytes(s, new Span<byte>(buf, max));
            lua_pushlstring(L, buf, (nuint)n);
        }
        else
        {
            var bytes = Encoding.UTF8.GetBytes(s);
            fixed (byte* p = bytes) lua_pushlstring(L, p, (nuint)bytes.Length);
        }
    }

    public static void PushBytes(IntPtr L, ReadOnlySpan<byte> bytes)
    {
        // An empty span pins as a null pointer, which Lua accepts when the length is 0.
        fixed (byte* p = bytes) lua_pushlstring(L, p, (nuint)bytes.Length);
    }

    /// <summary>The text at idx, which must be a Lua string (a number is not turned into text here).</summary>
    public static string ToText(IntPtr L, int idx)
    {
        // The pointer is null when the value is neither string nor number, and that gives empty
        // text. The length counts bytes, so embedded zeros survive; one beyond the int range
        // throws.
        var p = lua_tolstring(L, idx, out var len);
        return p == null ? "" : Encoding.UTF8.GetString(p, checked((int)len));
    }

    public static int GetGlobal(IntPtr L, string name)
    {
        // One byte more than the worst case leaves room for the terminator: "abc" reserves 13
        // bytes, fills 3 and puts the zero at index 3. The buffer lives on the stack, so names
        // should be short.
        Span<byte> buf = stackalloc byte[Encoding.UTF8.GetMaxByteCount(name.Length) + 1];
        var n = Encoding.UTF8.GetBytes(name, buf);
        buf[n] = 0;
        fixed (byte* p = buf) return lua_getglobal(L, p);
    }

    public static int GetField(IntPtr L, int idx, string name)
    {
        Span<byte> buf = stackalloc byte[Encoding.UTF8.GetMaxByteCount(name.Length) + 1];
        var n = Encoding.UTF8.GetBytes(name, buf);
        buf[n] = 0;
        fixed (byte* p = buf) return lua_getfield(L, idx, p);
    }

    /// <summary>
    /// Pops the value on top and stores it. The index is resolved before the pop, so a table just
    /// below the value is at -2.
    /// </summary>
    public static void SetField(IntPtr L, int idx, string name)
    {
        Span<byte> buf = stackalloc byte[Encoding.UTF8.GetMaxByteCount(name.Length) + 1];
        var n = Encoding.UTF8.GetBytes(name, buf);
        buf[n] = 0;
        fixed (byte* p = buf) lua_setfield(L, idx, p);
    }

    public static void SetGlobal(IntPtr L, string name)
    {
        Span<byte> buf = stackalloc byte[Encoding.UTF8.GetMaxByteCount(name.Length) + 1];
        var n = Encoding.UTF8.GetBytes(name, buf);
        buf[n] = 0;
        fixed (byte* p = buf) lua_setglobal(L, p);
    }

    /// <summary>
    /// Codes 2 and 7 are light and full userdata and share a name; -1, an empty slot, falls to the
    /// last case.
    /// </summary>
    public static string TypeName(int type) => type switch
    {
        TNil => "nil", TBoolean => "boolean", 2 => "userdata", TNumber => "number", TString => "string",
        TTable => "table", TFunction => "function", 7 => "userdata", 8 => "thread", _ => "no value",
    };
}
