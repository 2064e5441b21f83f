/*
 * Pins down the JSON form of the link's records, in both directions. Encode and Decode wrap
 * KtpCodec so that the tests can compare plain text, and the Encodings table gives each listed
 * record its code and its exact text. The other tests cover the edges: absent, unknown and null
 * fields, values of the wrong type, text outside ASCII, broken UTF-8 and surrogates, and floats
 * that JSON cannot hold. In short, the codec is lenient about missing keys and damaged text but
 * strict about types.
 */
using System.Text;
using System.Text.Json;
using Huddle.Kit;
using Ktp;
using Ktp.Objects;

namespace Huddle.Tests.Link;

public class LinkCodecTests
{
    private static string Encode(IKtpObject record) => Encoding.UTF8.GetString(KtpCodec.Encode(record));

    private static IKtpObject Decode(KtpObjectType type, string json) => KtpCodec.Decode(type, Encoding.UTF8.GetBytes(json));

    /// <summary>
    /// Each row holds a record, its code and its JSON. The text is compared character by character,
    /// so key order, the lack of spaces and number forms such as 1 rather than 1.0 are part of the
    /// contract. A new record needs a row here to be covered.
    /// </summary>
    public static TheoryData<IKtpObject, KtpObjectType, string> Encodings => new()
    {
        { new Connected("Board"), KtpObjectType.Connected, """{"name":"Board"}""" },
        { new Join("P"), KtpObjectType.Join, """{"name":"P"}""" },
        { new JoinFailed(JoinFailed.FailReason.LobbyFull), KtpObjectType.JoinFailed, """{"reason":0}""" },
        { new Joined(), KtpObjectType.Joined, "{}" },
        { new ControllerList([]), KtpObjectType.ControllerList, """{"names":[]}""" },
        { new ControllerList(["a", "b"]), KtpObjectType.ControllerList, """{"names":["a","b"]}""" },
        { new ConnectUdp(2000, 60000), KtpObjectType.ConnectUdp, """{"serverPort":2000,"clientPort":60000}""" },
        { new ReconnectUdp(), KtpObjectType.ReconnectUdp, "{}" },
        { new ReadyToStart(), KtpObjectType.ReadyToStart, "{}" },
        { new StartGame(Huddle.Games.Pong.PongModule.GameCode), KtpObjectType.StartGame, """{"game":3}""" },
        { new AchtungControllerInput("dev", -1), Ktp.Objects.AchtungControllerInput.Code, """{"name":"dev","inputValue":-1}""" },
        { new PongControllerInput(0.5f), Ktp.Objects.PongControllerInput.Code, """{"inputValue":0.5}""" },
        { new PaintControllerJumpInput(-75, true), Ktp.Objects.PaintControllerJumpInput.Code, """{"angle":-75,"jumpNow":true}""" },
        { new PaintControllerLRInput(1), Ktp.Objects.PaintControllerLRInput.Code, """{"inputValue":1}""" },
        { new Close(), KtpObjectType.Close, "{}" },
        { new PlayerColor(new Color(1, 0, 0.5f, 1)), KtpObjectType.PlayerColor, """{"color":{"r":1,"g":0,"b":0.5,"a":1}}""" },
        { new RacerObstacleWarning([0, 2]), Ktp.Objects.RacerObstacleWarning.Code, """{"lanes":[0,2]}""" },
        { new RacerControllerInput("A", 1), Ktp.Objects.RacerControllerInput.Code, """{"name":"A","inputValue":1}""" },
        { new RacerSwapDriver(true), Ktp.Objects.RacerSwapDriver.Code, """{"isDriver":true}""" },
        { new ReturnToLobby(), KtpObjectType.ReturnToLobby, "{}" },
        { new AskForReadying(Huddle.Games.Racer.RacerModule.GameCode), KtpObjectType.AskForReadying, """{"game":1}""" },
    };

    [Theory]
    [MemberData(nameof(Encodings))]
    public void Every_record_has_its_code_and_exact_form_and_reads_back(IKtpObject record, KtpObjectType type, string json)
    {
        // GetType is the record interface's own member and returns the KtpObjectType; it is not
        // object.GetType.
        Assert.Equal(type, record.GetType());
        Assert.Equal(json, Encode(record));
        var back = Decode(type, json);
        // Encoding the decoded record again compares all its written fields at once: a value lost
        // on the way in would change the text.
        Assert.Equal(json, Encode(back));
    }

    [Fact]
    public void Empty_object_decodes_to_defaults()
    {
        Assert.Equal(Huddle.Games.Achtung.AchtungModule.GameCode, ((StartGame)Decode(KtpObjectType.StartGame, "{}")).game);
        Assert.Equal(new Color(0, 0, 0, 0), ((PlayerColor)Decode(KtpObjectType.PlayerColor, "{}")).color);
        // An absent text or list becomes empty and not null, so readers need no null check. A null
        // written out in the JSON is a failure instead.
        Assert.Equal("", ((Join)Decode(KtpObjectType.Join, "{}")).name);
        Assert.Empty(((ControllerList)Decode(KtpObjectType.ControllerList, "{}")).names);
        Assert.Empty(((RacerObstacleWarning)Decode(Ktp.Objects.RacerObstacleWarning.Code, "{}")).lanes);
        // Parts missing from a colour are 0 too, alpha included, so this green is fully
        // transparent.
        var half = (PlayerColor)Decode(KtpObjectType.PlayerColor, """{"color":{"g":1}}""");
        Assert.Equal(new Color(0, 1, 0, 0), half.color);
    }

    [Fact]
    public void Unknown_keys_are_ignored_and_keys_are_case_sensitive()
    {
        // "Name" comes last on purpose: if case were ignored, it would overwrite "Ann". The value
        // of "extra" is nested, so skipping it must pass over the whole array.
        var join = (Join)Decode(KtpObjectType.Join, """{"extra":[1,{"x":2}],"name":"Ann","Name":"other"}""");
        Assert.Equal("Ann", join.name);
    }

    [Fact]
    public void Text_outside_ascii_travels_as_plain_utf8()
    {
        var bytes = KtpCodec.Encode(new Join("Zoë 日本 🎮"));
        Assert.Equal("""{"name":"Zoë 日本 🎮"}""", Encoding.UTF8.GetString(bytes));
        Assert.Equal(11 + Encoding.UTF8.GetByteCount("Zoë 日本 🎮"), bytes.Length);
        Assert.Equal("Zoë 日本 🎮", ((Join)KtpCodec.Decode(KtpObjectType.Join, bytes)).name);
        // Quotes and backslashes still need escapes to stay JSON.
        Assert.Equal("""{"name":"a\"b\\c"}""", Encode(new Join("a\"b\\c")));
    }

    [Fact]
    public void Malformed_utf8_becomes_the_replacement_character()
    {
        // The byte 0xFF cannot occur in UTF-8. It is spliced in between the two literals because
        // no string could carry it.
        byte[] payload = [.. """{"name":"a"""u8, 0xFF, .. "\"}"u8];
        Assert.Equal("a\uFFFD", ((Join)KtpCodec.Decode(KtpObjectType.Join, payload)).name);
    }

    [Fact]
    public void Colours_survive_a_round_trip_bit_for_bit()
    {
        // Values that a careless number format would spoil: 1/3 and 0.1 have no exact decimal or
        // binary form, Epsilon and 1e-38 are subnormal, -0 has only its sign to lose, and 16777217
        // is 2^24 + 1, which a float already rounds to 16777216.
        float[] awkward = [1f / 3f, 0.1f, float.Epsilon, -0f, float.MaxValue, 16777217f, 1e-38f];
        foreach (var v in awkward.Concat(GlobalColors.Colors.SelectMany(c => new[] { c.r, c.g, c.b, c.a })))
        {
            var color = new Color(v, v, v, v);
            var back = ((PlayerColor)KtpCodec.Decode(KtpObjectType.PlayerColor, KtpCodec.Encode(new PlayerColor(color)))).color;
            // Bits are compared because 0 and -0 are equal as floats, so a lost sign would go
            // unseen.
            Assert.Equal(BitConverter.SingleToInt32Bits(v), BitConverter.SingleToInt32Bits(back.r));
            Assert.Equal(BitConverter.SingleToInt32Bits(v), BitConverter.SingleToInt32Bits(back.a));
        }
    }

    /// <summary>
    /// JSON has no form for these values. NaN becomes 0 and the infinities become the largest
    /// finite float of their sign, 3.4028235E+38, so the other side can still read the record.
    /// </summary>
    [Theory]
    [InlineData(float.NaN, """{"inputValue":0}""")]
    [InlineData(float.PositiveInfinity, """{"inputValue":3.4028235E+38}""")]
    [InlineData(float.NegativeInfinity, """{"inputValue":-3.4028235E+38}""")]
    public void Non_finite_floats_encode_as_the_nearest_readable_number(float value, string json)
    {
        Assert.Equal(json, Encode(new PongControllerInput(value)));
        Assert.True(float.IsFinite(((PongControllerInput)Decode(Ktp.Objects.PongControllerInput.Code, json)).inputValue));
    }

    [Fact]
    public void Null_text_set_in_code_is_written_as_empty_text()
    {
        // Decoding refuses null, so a null written as such would make a record that the receiver
        // cannot read.
        Assert.Equal("""{"name":""}""", Encode(new Join(null!)));
        Assert.Equal("""{"names":["a",""]}""", Encode(new ControllerList(["a", null!])));
    }

    /// <summary>
    /// The less plain rows: 1.5 is no whole number for a port, 1e39 is past the largest float and
    /// must not turn into infinity, and "{}{}" has a second value after a complete one. Joined has
    /// no fields, yet its payload must still be one JSON object.
    /// </summary>
    [Theory]
    [InlineData(KtpObjectType.Join, """{"name":null}""")]
    [InlineData(KtpObjectType.ControllerList, """{"names":null}""")]
    [InlineData(KtpObjectType.ControllerList, """{"names":["a",null]}""")]
    [InlineData(KtpObjectType.Join, """{"name":5}""")]
    [InlineData(KtpObjectType.StartGame, """{"game":"pong"}""")]
    [InlineData(KtpObjectType.ConnectUdp, """{"serverPort":1.5}""")]
    [InlineData(Ktp.Objects.PongControllerInput.Code, """{"inputValue":"1"}""")]
    [InlineData(Ktp.Objects.PongControllerInput.Code, """{"inputValue":1e39}""")]
    [InlineData(KtpObjectType.PlayerColor, """{"color":null}""")]
    [InlineData(KtpObjectType.Joined, "null")]
    [InlineData(KtpObjectType.Joined, "[]")]
    [InlineData(KtpObjectType.Joined, "5")]
    [InlineData(KtpObjectType.Joined, "{")]
    [InlineData(KtpObjectType.Joined, "{}{}")]
    [InlineData(KtpObjectType.Joined, "")]
    public void Values_that_are_not_of_their_field_type_fail_to_decode(KtpObjectType type, string json)
    {
        // ThrowsAny also accepts types derived from JsonException, which the JSON reader throws
        // for malformed text.
        Assert.ThrowsAny<JsonException>(() => Decode(type, json));
    }

    [Theory]
    [InlineData("""{"name":"ab\ud83c"}""", "ab\uFFFD")]                 // cut inside an emoji
    [InlineData("""{"name":"\udc00x"}""", "\uFFFDx")]                   // a low half alone
    [InlineData("""{"name":"\ud83c\ud83c\udf89"}""", "\uFFFD🎉")]      // a half, then a whole pair
    [InlineData("""{"name":"\ud83c\udf89 \u00eb\n\"\\\/"}""", "🎉 ë\n\"\\/")]
    [InlineData("""{"name":"\ud83c\u0041"}""", "\uFFFDA")]
    public void Escaped_text_decodes_and_a_lone_surrogate_becomes_the_replacement_character(string json, string name)
    {
        // Utf8JsonReader.GetString throws on a lone surrogate escape, so decoding names through it
        // alone would fail the rows that hold one.
        Assert.Equal(name, ((Join)Decode(KtpObjectType.Join, json)).name);
    }

    [Fact]
    public void A_lone_surrogate_in_a_list_or_a_key_is_no_failure_either()
    {
        // Here the high half is the last thing in its string, so nothing follows that could
        // complete it, and the next element must still be read.
        var list = (ControllerList)Decode(KtpObjectType.ControllerList, """{"names":["a\udbff","b"]}""");
        Assert.Equal(["a\uFFFD", "b"], list.names);
        // The broken key matches no field. It has to be skipped with its value like any unknown
        // key, without stopping the read of "name" after it.
        Assert.Equal("P", ((Join)Decode(KtpObjectType.Join, """{"\ud800":1,"name":"P"}""")).name);
    }
}
