/*
 * Builds one schema once and shares its bytes. Person contains itself, Item and Pair serve as
 * elements of a keyed array and a map, and the tags missing from Bag (4, 7 and 8) force skip
 * entries into its messages.
 */
using static Tern.Lua.Tests.Modules.SprotoSchemaWriter;

namespace Tern.Lua.Tests.Modules;

/// <summary>A schema with every field kind the codec has: the sproto tests' and the sproto fuzz target's.</summary>
static class SprotoTestSchema
{
    /// <summary>
    /// Expected bytes and dump lines in the tests depend on these names and tags; the order of the
    /// types doesn't matter, as Build sorts them.
    /// </summary>
    public static readonly byte[] Bytes = Build(
        new[]
        {
            ("Person", new[] { "name 0 : string", "age 1 : integer", "marital 2 : boolean", "children 3 : *Person" }),
            ("Data", new[]
            {
                "numbers 0 : *integer", "bools 1 : *boolean", "number 2 : integer", "bignumber 3 : integer",
                "double 4 : double", "doubles 5 : *double", "fpn 6 : integer(2)",
            }),
            ("Item", new[] { "id 0 : integer", "name 1 : string" }),
            ("Pair", new[] { "key 0 : string", "value 1 : integer" }),
            ("Bag", new[]
            {
                "items 0 : *Item(id)", "counts 1 : *Pair()", "blob 2 : binary", "names 3 : *string",
                "owner 5 : Person", "prices 6 : *integer(3)", "flags 9 : *boolean",
            }),
            ("package", new[] { "type 0 : integer", "session 1 : integer" }),
        },
        new Proto("login", 1, "Person", "Item"),
        new Proto("ping", 2),
        new Proto("bye", 3, "Item", Confirm: true));
}
