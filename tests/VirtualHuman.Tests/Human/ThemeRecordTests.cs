/*
 * Pins down how theme JSON is mapped to records and how a picture's local file name follows from
 * its URL. Wrongly typed values must throw, while unknown or missing keys are tolerated.
 */
using Engine;
using GM;

namespace VirtualHuman.Tests.Human;

public class ThemeRecordTests
{
    /// <summary>
    /// Each text is valid JSON with one value of the wrong kind: a number as startTime, a boolean
    /// as clothId, a number as directory, an object as backgrounds. None is converted to fit.
    /// </summary>
    [Theory]
    [InlineData("""{"theme":{"sara":{"backgrounds":[{"startTime":9,"endTime":"21","imgUrl":"u"}],"clothes":[]}},"directory":"/d"}""")]
    [InlineData("""{"theme":{"sara":{"backgrounds":[],"clothes":[{"clothId":true,"startTime":"9","endTime":"21"}]}},"directory":"/d"}""")]
    [InlineData("""{"theme":{"sara":{"backgrounds":[],"clothes":[]}},"directory":7}""")]
    [InlineData("""{"theme":{"sara":{"backgrounds":{},"clothes":[]}},"directory":"/d"}""")]
    public void A_number_boolean_or_wrong_shape_where_a_string_or_list_belongs_makes_the_text_unreadable(string json)
    {
        Assert.Throws<JsonMappingException>(() => JsonMapper.FromJson<ThemeData>(json));
    }

    [Fact]
    public void Unknown_keys_are_read_as_absent_and_missing_keys_leave_null()
    {
        var data = JsonMapper.FromJson<ThemeData>("""
            {"extra":1,"theme":{"sara":{"note":"x","backgrounds":[{"imgUrl":"http://x/a.png","size":3}]},"Sara":{}}}
            """);

        Assert.Null(data.directory);
        // Role names are case-sensitive, so "sara" and "Sara" remain two entries.
        Assert.Equal(["sara", "Sara"], data.theme!.Keys);
        var sara = data.theme["sara"]!;
        Assert.Null(sara.clothes);
        var entry = Assert.Single(sara.backgrounds!)!;
        Assert.Equal("http://x/a.png", entry.imgUrl);
        Assert.Null(entry.startTime);
        Assert.Null(data.theme["Sara"]!.backgrounds);
    }

    /// <summary>
    /// The second URL has a character outside ASCII, so its hash depends on the encoding. The times
    /// passed to the record do not affect the name.
    /// </summary>
    [Theory]
    [InlineData("http://x/a.png", "d4eaaf0e8567cb8ffc6ecf52cbf06662")]
    [InlineData("https://cdn.example/春.jpg", "94d0bc760e09298d8d3a73e32169fee6")]
    public void The_local_picture_name_is_the_md5_of_the_url_in_utf8(string url, string name)
    {
        Assert.Equal(name, new backgrounds("9", "21", url).ParsedURL());
        Assert.Equal(name, backgrounds.ImgUrlParse(url));
    }
}
