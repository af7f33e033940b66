/*
 * Checks the JSON module that scripts load as "rapidjson", driving it from Lua code run in a
 * ScriptEnvironment. The constructor registers the module and stores it in the script global json,
 * which the test snippets then call. Eval runs a snippet and hands its string result back to .NET;
 * the error cases instead pass their outcome through script globals. xUnit builds a new instance
 * for each case, so no globals carry over between them.
 */
namespace Corvane.Scripting.Tests;

public sealed class JsonModuleTests : IDisposable
{
    private readonly ScriptEnvironment _env = new();

    public JsonModuleTests()
    {
        _env.RegisterModule("rapidjson", ScriptModules.Json);
        _env.Run("json = require 'rapidjson'");
    }

    public void Dispose() => _env.Dispose();

    private string Eval(string code) => _env.Evaluate(code).AsString();

    /// <summary>
    /// The second row holds 9007199254740993, which is 2^53 + 1: a double would round it to
    /// 9007199254740992, so it has to stay an integer both ways. The empty array and empty object
    /// must also come back as different things.
    /// </summary>
    [Theory]
    [InlineData("""{"a":[1,2.5,[true,false,null],{"b":"x"}],"e":[],"o":{}}""")]
    [InlineData("""[[[]],{},-0.5,1e+300,9007199254740993,-9223372036854775808]""")]
    [InlineData("""{"zh":"中文","esc":"q\"b\\s\/n\n\t\u0001","emoji":"😀"}""")]
    [InlineData("""[null,null,1]""")]
    public void Decode_then_encode_keeps_the_document(string json)
    {
        _env.SetGlobal("input", json);
        var again = Eval("return json.encode(json.decode(input), { sort_keys = true })");
        // Compared as documents, so that key order and escaping choices do not matter.
        Assert.True(System.Text.Json.Nodes.JsonNode.DeepEquals(
            System.Text.Json.Nodes.JsonNode.Parse(json), System.Text.Json.Nodes.JsonNode.Parse(again)), again);
    }

    [Fact]
    public void Decoded_values_have_script_types()
    {
        _env.Run("""
            d = json.decode([[{"i":3,"f":3.0,"big":12345678901234,"s":"\u4e2d","n":null,"arr":[1,null,3]}]])
            """);
        Assert.Equal("integer float integer", Eval("return math.type(d.i) .. ' ' .. math.type(d.f) .. ' ' .. math.type(d.big)"));
        Assert.Equal("中", Eval("return d.s"));
        // A null inside an array becomes json.null and not nil, because a nil would leave a hole
        // and make # unreliable.
        Assert.True(_env.Evaluate("return d.n == json.null and d.arr[2] == json.null and #d.arr == 3").AsBoolean());
    }

    /// <summary>
    /// A plain empty table encodes as an object, so an empty array needs json.array or a table that
    /// came from decoding "[]". A small gap becomes null, while keys 1 and 100 alone give an object
    /// with string keys.
    /// </summary>
    [Theory]
    [InlineData("return json.encode({1, 2, 3})", "[1,2,3]")]
    [InlineData("return json.encode({a = 1})", """{"a":1}""")]
    [InlineData("return json.encode({})", "{}")]
    [InlineData("return json.encode(json.array({}))", "[]")]
    [InlineData("return json.encode(json.object({1, 2}))", """{"1":1,"2":2}""")]
    [InlineData("return json.encode({1, nil, 3})", "[1,null,3]")]
    [InlineData("return json.encode({[1] = 'a', [100] = 'b'})", """{"1":"a","100":"b"}""")]
    [InlineData("return json.encode({1, x = 2}, { sort_keys = true })", """{"1":1,"x":2}""")]
    [InlineData("return json.encode({3, 3.0, -0.25, 1e20})", "[3,3.0,-0.25,1E+20]")]
    [InlineData("return json.encode('中\"\\n')", "\"中\\\"\\n\"")]
    [InlineData("return json.encode({a = json.null, b = true})", """{"a":null,"b":true}""")]
    [InlineData("return json.encode(json.decode('[]'))", "[]")]
    public void Encode_picks_arrays_objects_and_number_forms(string code, string expected)
    {
        // Lua does not fix the order in which pairs visits string keys. The row with a and b
        // therefore gets sort_keys added by replacing its closing "})"; other rows run as written.
        Assert.Equal(expected, Eval(code.Contains("sort_keys") || !code.Contains("a = json.null") ? code : code.Replace("})", "}, { sort_keys = true })")));
    }

    [Theory]
    [InlineData("json.decode('{\"a\":')", "rapidjson.decode:")]
    [InlineData("json.decode('[1,]')", "rapidjson.decode:")]
    [InlineData("json.decode('{} x')", "rapidjson.decode: 'x' is invalid after a single JSON value")]
    [InlineData("json.decode('')", "rapidjson.decode: The input does not contain any JSON tokens")]
    [InlineData("json.decode(5)", "rapidjson.decode: a string expected")]
    [InlineData("json.encode({ f = print })", "rapidjson.encode: cannot encode a function value")]
    [InlineData("json.encode(0/0)", "rapidjson.encode: cannot encode NaN")]
    [InlineData("local t = {} t.self = t json.encode(t)", "rapidjson.encode: table nesting too deep")]
    [InlineData("json.encode({ [true] = 1 })", "rapidjson.encode: cannot encode a table key of type boolean")]
    [InlineData("json.encode('\\xff')", "rapidjson.encode: string is not valid UTF-8")]
    public void Bad_input_raises_a_clear_error(string code, string expectedStart)
    {
        // pcall keeps the error inside Lua, and ok and err are globals so that .NET can read them.
        // Matching from the start also proves that no chunk name or line position precedes the
        // message.
        _env.Run($"ok, err = pcall(function() {code} end)");
        Assert.False(_env.GetGlobal("ok").AsBoolean());
        Assert.StartsWith(expectedStart, _env.GetGlobal("err").AsString());
    }

    [Fact]
    public void Pretty_output_is_indented()
    {
        Assert.Contains("\n", Eval("return json.encode({a = {1}}, { pretty = true })"));
    }
}
