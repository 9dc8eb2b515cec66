/*
 * Checks the class lookups of DynamicTypesManager against a small family of types declared here.
 * The CachedRoot chain exercises listing by base type, and the two Shape classes share a short
 * name so that FindClass and StoredTextReader have to choose between them. The remaining tests
 * cover the cached reflection answers: the same array on a repeated call, and equal answers from
 * parallel callers.
 */
using System.Reflection;
using OrvanKite.Engine;
using OrvanKite.Game.Configs;
using OrvanKite.Game.Prefs;

namespace OrvanKite.Game.Tests.Configs
{
    /// <summary>
    /// Implements the marker interface directly, which makes it the root of its family; the levels
    /// below only inherit the marker and so are not roots themselves.
    /// </summary>
    public abstract class CachedRoot : IBaseCachedType;
    public class Level1 : CachedRoot;
    public class Level2 : Level1;
    /// <summary>
    /// The indexer is there for the parameter count test: reflection lists it as a property named
    /// "Item" with one index parameter, while Plain has none.
    /// </summary>
    public class Level3 : Level2 { public int this[int i] => i; public string? Plain { get; set; } }
    public abstract class AbstractLeaf : Level1;

    public interface IShape;
    public class Shape : IShape { public int sides; }

    /// <summary>Holds a shape slot, for the reader's class lookup.</summary>
    public class ShapeHolder { public Shape? shape; }

    public class DynamicTypesTests
    {
        [Fact]
        public void Classes_are_listed_by_short_name_interface_and_family_without_abstract_ones()
        {
            DynamicTypesManager.Init();
            Assert.Equal([typeof(Level3)], DynamicTypesManager.GetTypes("Level3"));
            Assert.Null(DynamicTypesManager.GetTypes("AbstractLeaf"));
            Assert.Null(DynamicTypesManager.GetTypes("NoSuchClassAnywhere"));
            Assert.Contains(typeof(Alpha.Shape), DynamicTypesManager.GetTypesByInterface(typeof(IShape))!);
            // Sorted by name because the order of the family list is not part of what is checked.
            // AbstractLeaf also descends from CachedRoot but must be left out.
            Assert.Equal([typeof(Level1), typeof(Level2), typeof(Level3)], DynamicTypesManager.GetTypesByBaseType(typeof(CachedRoot))!.OrderBy(t => t.Name));
            Assert.Null(DynamicTypesManager.GetTypesByBaseType(typeof(Level1))); // not a root: its base implements the marker
        }

        [Fact]
        public void Two_classes_with_one_short_name_are_both_listed_and_the_full_name_picks_one()
        {
            var both = DynamicTypesManager.GetTypes("Shape")!;
            Assert.Contains(typeof(Shape), both);
            Assert.Contains(typeof(Alpha.Shape), both);
            Assert.Equal(typeof(Alpha.Shape), DynamicTypesManager.FindClass("OrvanKite.Game.Tests.Configs.Alpha.Shape", typeof(IShape)));
            Assert.Equal(typeof(Shape), DynamicTypesManager.FindClass("OrvanKite.Game.Tests.Configs.Shape", typeof(object)));
            // only one of them fits the slot: no need for the full name to match
            Assert.Equal(typeof(Alpha.Shape), DynamicTypesManager.FindClass("Old.Namespace.Shape", typeof(Alpha.Shape)));

            // The class name comes after the members, so the reader can't rely on meeting it
            // first. The text also gives an int as a string and names a member, "extra", that
            // Shape doesn't have; neither may stop the read.
            var holder = StoredTextReader.Read<ShapeHolder>(
                "{\"shape\":{\"sides\":\"5\", \"extra\":\"1\", \"__class\":\"OrvanKite.Game.Tests.Configs.Alpha.Shape\"}}");
            // IsType demands the exact class. A plain Shape would also fit the slot, so a looser
            // check would miss a reader that ignored "__class".
            Assert.IsType<Alpha.Shape>(holder.shape);
            Assert.Equal(5, holder.shape!.sides);
        }

        /// <summary>
        /// Level3 climbs through Level2 and Level1 to CachedRoot, whose base is object. The types
        /// object and IShape have no base type at all, so they answer themselves.
        /// </summary>
        [Theory]
        [InlineData(typeof(Level3), typeof(CachedRoot))]
        [InlineData(typeof(CachedRoot), typeof(CachedRoot))]
        [InlineData(typeof(object), typeof(object))]
        [InlineData(typeof(IShape), typeof(IShape))]
        [InlineData(typeof(LogCapture), typeof(LogCapture))]
        public void The_initial_type_is_the_topmost_base_below_object(Type type, Type expected) =>
            Assert.Equal(expected, DynamicTypesManager.GetInitialType(type));

        [Fact]
        public void Member_lists_are_computed_once_and_answer_the_same_array()
        {
            const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public;
            var props = DynamicTypesManager.GetCachedProperties(typeof(Level3), flags);
            // Same compares references: an equal but newly built array would fail, which is how a
            // lost cache shows.
            Assert.Same(props, DynamicTypesManager.GetCachedProperties(typeof(Level3), flags));
            Assert.Same(DynamicTypesManager.GetCachedFields(typeof(Shape), flags), DynamicTypesManager.GetCachedFields(typeof(Shape), flags));
            var indexer = props.Single(p => p.Name == "Item");
            Assert.Equal(1, DynamicTypesManager.GetCachedPropertyIndexParamsCount(indexer));
            Assert.Equal(0, DynamicTypesManager.GetCachedPropertyIndexParamsCount(props.Single(p => p.Name == "Plain")));
            Assert.True(DynamicTypesManager.GetCachedIsDefinedInherit(typeof(global::Prefs.Models.PlayerModel).GetProperty("coins")!, typeof(StoredPropertyAttribute)));
            Assert.False(DynamicTypesManager.GetCachedIsDefinedInherit(typeof(Level3), typeof(StoredPropertyAttribute)));
        }

        [Fact]
        public void Lookups_from_many_threads_agree()
        {
            // Each parallel run writes only its own slot, so the array needs no lock.
            var results = new Type[16][];
            Parallel.For(0, 16, i => results[i] = DynamicTypesManager.GetCachedFields(typeof(Shape), BindingFlags.Instance | BindingFlags.NonPublic).Select(f => f.FieldType).ToArray());
            Assert.All(results, r => Assert.Equal(results[0], r));
        }
    }
}

namespace OrvanKite.Game.Tests.Configs.Alpha
{
    /// <summary>
    /// Deriving from the outer Shape lets this class fit both a Shape slot and an IShape one. The
    /// base needs its full name, because a bare Shape in this namespace would mean the class
    /// itself.
    /// </summary>
    public class Shape : OrvanKite.Game.Tests.Configs.Shape;
}
