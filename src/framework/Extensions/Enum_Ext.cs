namespace Quorvel.Extensions;

/// <summary>Helpers on enumeration values used as sets of flags.</summary>
public static class Enum_Ext
{
    /// <summary>Every declared value whose flags are all set in <paramref name="value"/>, in ascending numeric order (a zero member always counts).</summary>
    public static IEnumerable<T> GetValues<T>(this T value) where T : struct, Enum
    {
        bool unsigned = IsUnsigned(typeof(T));
        return Enum.GetValues<T>()
            .Distinct()
            .OrderBy(e => unsigned ? (decimal)Convert.ToUInt64(e) : Convert.ToInt64(e))
            .Where(e => value.HasFlag(e))
            .ToList();
    }

    public static T[] ToArray<T>(this T value) where T : struct, Enum => value.GetValues().ToArray();

    public static List<T> ToList<T>(this T value) where T : struct, Enum => value.GetValues().ToList();

    public static bool IsIn<T>(this T value, T[] array) where T : struct, Enum => Array.IndexOf(array, value) >= 0;

    /// <summary>At least one of the value's flags is in the array.</summary>
    public static bool OneIn<T>(this T value, T[] array) where T : struct, Enum
    {
        foreach (var e in value.ToArray())
            if (Array.IndexOf(array, e) >= 0) return true;
        return false;
    }

    /// <summary>Every one of the value's flags is in the array.</summary>
    public static bool AllIn<T>(this T value, T[] array) where T : struct, Enum
    {
        foreach (var e in value.ToArray())
            if (Array.IndexOf(array, e) < 0) return false;
        return true;
    }

    private static bool IsUnsigned(Type enumType)
    {
        var u = Enum.GetUnderlyingType(enumType);
        return u == typeof(byte) || u == typeof(ushort) || u == typeof(uint) || u == typeof(ulong);
    }
}
