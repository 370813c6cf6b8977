/*
 * Pins the exact text that QuerySection produces, blanks and separators included, by comparing
 * whole strings. CreateRequest wraps a root section in its operation type, while ToString gives
 * the section alone. Other tests cover escaping, number format, sections derived from a type and
 * the conversion from a string. No request is executed, so nothing has to listen at the client's
 * address.
 */
using Modules.GraphQL;

namespace Modules.Tests.GraphQL;

public sealed class QuerySectionTests
{
    private static GraphQLClient Client() => new("http://127.0.0.1:1/graphql");

    /// <summary>
    /// The ordered dictionary fixes the argument order, and the null score is added last, since the
    /// position of a null decides whether a separator is left over.
    /// </summary>
    private static QuerySection User(bool withScore)
    {
        var arguments = new OrderedDictionary<string, object?> { ["id"] = 7, ["name"] = "Ann", ["active"] = true };
        if (withScore) arguments["score"] = null;
        return new QuerySection("user", ["id", "name"], arguments);
    }

    [Fact]
    public void Mutation_text_keeps_the_separator_before_a_skipped_last_null()
    {
        var request = Client().CreateRequest(User(withScore: true), RequestType.mutation);

        // The active argument is not the last entry, so its separator is written; score is then
        // skipped, which leaves the comma and blank before the parenthesis.
        Assert.Equal("mutation { user (id: 7, name: \"Ann\", active: true, ) { id name  } }", request.query);
    }

    [Fact]
    public void Mutation_text_without_the_null_argument_has_no_trailing_separator()
    {
        var request = Client().CreateRequest(User(withScore: false), RequestType.mutation);

        Assert.Equal("mutation { user (id: 7, name: \"Ann\", active: true) { id name  } }", request.query);
    }

    [Fact]
    public void Root_without_arguments_has_two_blanks_before_its_brace()
    {
        var request = Client().CreateRequest(new QuerySection("me", ["id"]), RequestType.query);

        // The empty argument list still has a blank on either side, which gives the two blanks
        // after me.
        Assert.Equal("query { me  { id  } }", request.query);
    }

    public static TheoryData<QuerySection, string> Sections => new()
    {
        // A leaf writes only its name, even when it was given arguments.
        { new QuerySection("result", null, new() { ["id"] = 1 }), "result" },
        { new QuerySection("result", [], new() { ["id"] = 1 }), "result" },
        // Every argument null: written as if there were none.
        { new QuerySection("user", ["id"], new() { ["a"] = null, ["b"] = null }), "user  { id  }" },
        // A null in the middle is skipped without leaving a separator behind.
        { new QuerySection("user", ["id"], new() { ["a"] = 1, ["b"] = null, ["c"] = 3 }), "user (a: 1, c: 3) { id  }" },
        { new QuerySection("user", ["id"], new() { ["delta"] = -42, ["on"] = false }), "user (delta: -42, on: false) { id  }" },
        { new QuerySection("user", ["id"], new() { ["kind"] = RequestType.subscription }), "user (kind: subscription) { id  }" },
        // Nesting: the child's braces sit inside the parent's.
        {
            new QuerySection("team", ["name", new QuerySection("players", ["id", "username"])], new() { ["id"] = 3 }),
            "team (id: 3) { name players  { id username  }  }"
        },
    };

    [Theory]
    [MemberData(nameof(Sections))]
    public void Section_text(QuerySection section, string expected) => Assert.Equal(expected, section.ToString());

    [Fact]
    public void A_string_argument_is_quoted_and_escaped()
    {
        // The value holds a quote, a slash, a backslash and a line feed; each comes out with a
        // backslash before it, the line feed as the letter n.
        var section = new QuerySection("say", ["ok"], new() { ["text"] = "a\"b/c\\d\ne" });

        Assert.Equal("say (text: \"a\\\"b\\/c\\\\d\\ne\") { ok  }", section.ToString());
    }

    [Fact]
    public void Decimal_literals_do_not_depend_on_the_current_culture()
    {
        var previous = Thread.CurrentThread.CurrentCulture;
        // German formatting would write 1,5, and a comma inside a literal would break the argument
        // list.
        Thread.CurrentThread.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
        try
        {
            Assert.Equal("1.5", QuerySection.GetValueAsString(1.5m));
        }
        finally
        {
            // Restored even when the assertion fails, because the thread is reused by other tests.
            Thread.CurrentThread.CurrentCulture = previous;
        }
    }

    [Fact]
    public void Argument_list_is_empty_without_arguments_and_null_when_all_are_null()
    {
        // No arguments gives an empty string, but arguments that are all null give null, so a
        // caller has to handle both results.
        Assert.Equal("", new QuerySection("a").GetFormattedArguments());
        Assert.Equal("", new QuerySection("a", null, []).GetFormattedArguments());
        Assert.Null(new QuerySection("a", null, new() { ["x"] = null }).GetFormattedArguments());
    }

    private sealed record UserInfoShape
    {
        public string device_token = "";
        public string username = "";
        public string country = "";
        public int reg_platform = 0;
        public int id_user = 0;
    }

    /// <summary>
    /// A positional record exposes properties, where the shape above has public fields; FromType
    /// has to pick up both.
    /// </summary>
    private sealed record PropertyShape(int id_user, string username);

    [Fact]
    public void FromType_selects_every_field_in_declaration_order()
    {
        Assert.Equal(
            ["device_token", "username", "country", "reg_platform", "id_user"],
            QuerySection.FromType<UserInfoShape>().Select(section => section.ToString()));
        Assert.Equal(["id_user", "username"], QuerySection.FromType<PropertyShape>().Select(section => section.name));
        // Null sections make each entry a leaf, which is why ToString above gives the bare name.
        Assert.All(QuerySection.FromType<UserInfoShape>(), section => Assert.Null(section.sections));
    }

    [Fact]
    public void A_string_converts_to_a_leaf()
    {
        // This implicit conversion is what lets selection lists mix plain names with nested
        // sections.
        QuerySection leaf = "result";

        Assert.Equal("result", leaf.name);
        Assert.Null(leaf.sections);
        Assert.Null(leaf.arguments);
    }
}
