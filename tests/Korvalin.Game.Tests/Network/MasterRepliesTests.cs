/*
 * Checks how reply bodies from the master are turned into room lists, creation results and refusal
 * texts, and how the creation path and the outdated-version text are put together. The parsers are
 * called directly with literal bodies, without a host or a request. Unusable input is reported as
 * null, except in a room list, where a bad row is skipped and the rest is kept.
 */
using Korvalin.Game.Network.Rooms;

namespace Korvalin.Game.Tests.Network;

public sealed class MasterRepliesTests
{
    /// <summary>
    /// Four of the six rows fall out: port 70000 is above 65535, one row has no name, one has -1
    /// players, and one is a plain string. Numbers written as digit texts, such as "4003", are
    /// accepted.
    /// </summary>
    [Fact]
    public void Room_rows_with_a_missing_or_unusable_field_are_skipped_and_digit_texts_count()
    {
        const string body = """
            [
              {"ipAdress":"127.0.0.1","port":4000,"name":"A <b>room</b>","owner":"Ada","maxPlayers":4,"players":"2"},
              {"ipAdress":"127.0.0.1","port":70000,"name":"Bad port","owner":"Bo","maxPlayers":4,"players":1},
              {"ipAdress":"127.0.0.1","port":4001,"owner":"Cy","maxPlayers":4,"players":1},
              {"ipAdress":"127.0.0.1","port":4002,"name":"Negative","owner":"Di","maxPlayers":4,"players":-1},
              "not a room",
              {"ipAdress":"127.0.0.1","port":"4003","name":"Full","owner":"Ed","maxPlayers":"2","players":2}
            ]
            """;
        var skipped = new List<string>();

        var rooms = MasterReplies.ParseRoomList(body, skipped.Add)!;

        // Names lose their angle brackets only, so A <b>room</b> becomes "A broom/b".
        Assert.Equal(["A broom/b", "Full"], rooms.Select(r => r.Name));
        Assert.Equal((ushort)2, rooms[0].Players);
        Assert.Equal((ushort)4003, rooms[1].Port);
        Assert.Equal(4, skipped.Count);
    }

    /// <summary>
    /// Null means failure and differs from an empty list, which is a valid answer. That is why {}
    /// fails although it is proper JSON.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{}")]
    [InlineData("[1,")]
    public void A_room_list_that_is_not_an_array_is_a_failure(string body) => Assert.Null(MasterReplies.ParseRoomList(body));

    /// <summary>
    /// Port 0 and 65536 lie just outside the usable range of 1 to 65535. An empty or missing
    /// address and a body that is an array fail as well.
    /// </summary>
    [Theory]
    [InlineData("""{"ipAdress":"127.0.0.1","port":0}""")]
    [InlineData("""{"ipAdress":"127.0.0.1","port":65536}""")]
    [InlineData("""{"ipAdress":"","port":4000}""")]
    [InlineData("""{"port":4000}""")]
    [InlineData("""[]""")]
    public void A_creation_reply_without_a_usable_address_does_not_join(string body) => Assert.Null(MasterReplies.ParseCreation(body));

    [Fact]
    public void A_creation_reply_gives_the_address_and_the_owners_token()
    {
        var created = MasterReplies.ParseCreation("""{"ipAdress":"10.0.0.2","port":"4100","token":"abc"}""");

        Assert.Equal(("10.0.0.2", (ushort)4100, "abc"), created);
    }

    /// <summary>
    /// Only a non-blank string under "exception" counts. A number, another field name, HTML or
    /// spaces give null, which leaves the caller to choose its own text.
    /// </summary>
    [Theory]
    [InlineData("""{"exception":"A room with that name already exists."}""", "A room with that name already exists.")]
    [InlineData("""{"exception":"<b>bold</b>"}""", "bbold/b")]
    [InlineData("""{"exception":42}""", null)]
    [InlineData("""{"error":"x"}""", null)]
    [InlineData("""<html>502</html>""", null)]
    [InlineData("""{"exception":"   "}""", null)]
    public void A_refusal_shows_its_exception_text_when_it_has_one(string body, string? expected) =>
        Assert.Equal(expected, MasterReplies.ParseRefusal(body));

    /// <summary>
    /// Each value is encoded by itself, so the &amp; characters that separate the values stay as
    /// they are.
    /// </summary>
    [Fact]
    public void The_creation_path_percent_encodes_each_value()
    {
        Assert.Equal("/api/Room/Create/Ada%27s%20room&Ada&8", Launcher.FillCreateRoomPath("Ada's room", "Ada", 8));
    }

    [Fact]
    public void The_outdated_text_names_the_own_version_and_the_allowed_ones()
    {
        Assert.Equal(
            "Outdated game version (1.3).\nUpdate to one of the following version(s) to go online: 1.1, 1.2.",
            Master.OutdatedText("1.3", ["1.1", "1.2"]));
    }
}
