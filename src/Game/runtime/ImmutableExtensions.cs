/*
 * Treats a null array as empty: the queries ask IsEmpty first, because the System.Array methods
 * they hand over to throw on null.
 */
namespace OrvanKite.Game.Runtime;

/// <summary>List-style queries on arrays that may be absent.</summary>
public static class ImmutableExtensions
{
    public static bool IsEmpty<T>(this T[]? array) => array is null || array.Length == 0;

    public static bool Contains<T>(this T[]? array, T value) =>
        !array.IsEmpty() && Array.IndexOf(array!, value) >= 0;

    public static bool Exists<T>(this T[]? array, Predicate<T> predicate) =>
        !array.IsEmpty() && Array.Exists(array!, predicate);

    /// <summary>
    /// With value types a miss can look like a match: for ints, 0 means either; Exists tells them
    /// apart.
    /// </summary>
    public static T? Find<T>(this T[]? array, Predicate<T> predicate) =>
        array.IsEmpty() ? default : Array.Find(array!, predicate);

    public static T[] FindAll<T>(this T[]? array, Predicate<T> predicate) =>
        array.IsEmpty() ? [] : Array.FindAll(array!, predicate);
}
