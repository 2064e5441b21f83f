/*
 * Checks what a phone's screens do once it has joined, with the test playing the board at the
 * other end of the link. PhoneFixture holds both sides: Load puts the phone on a screen, Send or
 * Board.Send delivers records to it, and Board.Frames holds what the phone wrote back. Scene
 * changes follow the records only as the loop runs, so a test waits for the expected scene, or
 * lets some time pass where nothing may change. The colour and the first list of names are given
 * before the screen that shows them is loaded.
 */
using Huddle.Board;
using Huddle.Controllers;
using Huddle.Kit;
using Huddle.Tests.Link;
using Ktp;

namespace Huddle.Tests.Controller;

/// <summary>The joined screens of a controller, driven by a raw board over loopback.</summary>
[Collection("Ports")]
public sealed class ControllerScreenTests : IDisposable
{
    // Made on first use inside the test method, never in the constructor: see TestLoop.
    private PhoneFixture? made;
    private PhoneFixture phone => made ??= new PhoneFixture();

    /// <summary>
    /// Disposes only a fixture that was made; asking the property would create one here.
    /// </summary>
    public void Dispose() => made?.Dispose();

    /// <summary>
    /// Columns are the screen the phone is on, the message with its JSON, and the screen it must
    /// end on. The codes are 0 Achtung, 1 Racer, 2 Paint and 3 Pong. StartGame follows its own
    /// code, not the info screen that is showing: on Pong Info a code of 0 opens Achtung.
    /// </summary>
    public static TheoryData<string, KtpObjectType, string, string> SceneTable => new()
    {
        { SceneNames.ChooseGame, KtpObjectType.AskForReadying, """{"game":3}""", "Controller - Pong Info" },
        { SceneNames.ChooseGame, KtpObjectType.AskForReadying, """{"game":1}""", "Controller - Racer Info" },
        { "Controller - Pong Info", KtpObjectType.StartGame, """{"game":0}""", "Controller - Achtung" },
        { "Controller - Racer Info", KtpObjectType.StartGame, """{"game":2}""", "Controller - Paint" },
        { "Controller - Paint Info", KtpObjectType.StartGame, """{"game":3}""", "Controller - Pong" },
        { "Controller - Achtung Info", KtpObjectType.ReturnToLobby, "{}", SceneNames.ChooseGame },
        { "Controller - Pong", KtpObjectType.ReturnToLobby, "{}", SceneNames.ChooseGame },
        { "Controller - Racer", KtpObjectType.ReturnToLobby, "{}", SceneNames.ChooseGame },
        // Codes of no game, and messages a screen does not listen to, change nothing.
        { SceneNames.ChooseGame, KtpObjectType.AskForReadying, $$"""{"game":{{(int)Huddle.Games.Lineup.Create().FreeGameCode()}}}""", SceneNames.ChooseGame },
        { "Controller - Achtung Info", KtpObjectType.StartGame, """{"game":-1}""", "Controller - Achtung Info" },
        { SceneNames.ChooseGame, KtpObjectType.StartGame, """{"game":0}""", SceneNames.ChooseGame },
        { SceneNames.ChooseGame, KtpObjectType.ReturnToLobby, "{}", SceneNames.ChooseGame },
        { "Controller - Paint", KtpObjectType.AskForReadying, """{"game":0}""", "Controller - Paint" },
    };

    [Theory]
    [MemberData(nameof(SceneTable))]
    public void The_board_moves_the_phone_from_screen_to_screen(string from, KtpObjectType type, string json, string expected)
    {
        phone.Load(from);
        int loads = 0;
        // Subscribed after the first Load, so only loads caused by the message are counted.
        phone.World.Scenes.SceneLoaded += _ => loads++;
        phone.Send(type, json);
        // Where the screen must stay, waiting for it would succeed at once and prove nothing, so
        // the loop runs for 0.3 seconds instead.
        if (expected != from) Assert.True(phone.Loop.Until(() => phone.Scene == expected), $"still on {phone.Scene}");
        else phone.Loop.For(0.3);
        Assert.Equal(expected, phone.Scene);
        // The count catches what the scene's name cannot: an ignored message that reloads the same
        // screen, or a change that loads twice.
        Assert.Equal(expected == from ? 0 : 1, loads);
        Assert.False(phone.Board.Ended, "the link must stay up");
    }

    /// <summary>
    /// Columns are the starting screen, the two messages as a type name and JSON, the pause between
    /// them in milliseconds, and the final screen.
    /// </summary>
    public static TheoryData<string, string, string, int, string> BackToBackTable => new()
    {
        // The board went back to its lobby and started the next game's readying at once.
        { "Controller - Achtung", "ReturnToLobby {}", """AskForReadying {"game":0}""", 0, "Controller - Achtung Info" },
        { "Controller - Pong Info", "ReturnToLobby {}", """AskForReadying {"game":3}""", 0, "Controller - Pong Info" },
        { "Controller - Achtung", "ReturnToLobby {}", """AskForReadying {"game":1}""", 5, "Controller - Racer Info" },
        // Readying and then back to the lobby: the lobby wins.
        { SceneNames.ChooseGame, """AskForReadying {"game":2}""", "ReturnToLobby {}", 0, SceneNames.ChooseGame },
        { "Controller - Achtung Info", """StartGame {"game":0}""", "ReturnToLobby {}", 0, SceneNames.ChooseGame },
    };

    [Theory]
    [MemberData(nameof(BackToBackTable))]
    public void Two_screen_changes_back_to_back_end_on_the_screen_of_the_last(string from, string first, string second, int gapMs, string expected)
    {
        static byte[] Bytes(string message)
        {
            // Splits at the first space only, so the JSON stays whole even if it has spaces: the
            // type's name becomes the record's number and the rest its payload.
            var parts = message.Split(' ', 2);
            return RawPeer.FrameBytes((int)Enum.Parse<KtpObjectType>(parts[0]), parts[1]);
        }
        phone.Load(from);
        int read = 0;
        phone.Connection.RecordReceived += (_, _) => read++;
        if (gapMs == 0) phone.Board.Send([.. Bytes(first), .. Bytes(second)]); // one segment: read together
        else
        {
            phone.Board.Send(Bytes(first));
            Thread.Sleep(gapMs); // the second lands while the first's scene change is still pending
            phone.Board.Send(Bytes(second));
        }
        // Waits for both records and not for the scene, because in the Pong Info row the final
        // screen is also the first and would match before anything was read. The time after it
        // lets pending scene changes finish.
        Assert.True(phone.Loop.Until(() => read == 2), $"the phone read {read} of the 2 records");
        phone.Loop.For(0.4);
        Assert.Equal(expected, phone.Scene);
    }

    [Theory]
    [InlineData(1, "You are pink")]
    [InlineData(0, "You are red")]
    [InlineData(-1, "You are UNDEFINED")]
    public void The_info_screen_names_the_colour_the_board_sent(int index, string sentence)
    {
        // An off colour: pink with one unit in the last place more red.
        var color = index >= 0 ? GlobalColors.Colors[index]
            : GlobalColors.pinkColor with { r = BitConverter.Int32BitsToSingle(BitConverter.SingleToInt32Bits(GlobalColors.pinkColor.r) + 1) };
        phone.GiveColor(color);
        phone.Load("Controller - Achtung Info");
        var corner = phone.Find<ControllerInfoColorCornerScript>();
        Assert.Equal(sentence, corner.ourText!.text);
        Assert.Equal(color, corner.ourImage!.color);
    }

    [Fact]
    public void Ready_writes_one_ReadyToStart_then_the_button_recoils_and_the_picture_arrives_after_three_seconds()
    {
        phone.GiveColor(GlobalColors.redColor);
        phone.Load("Controller - Pong Info");
        var script = phone.Find<ReadyToStartButtonScript>();
        var button = script.gameObject.GetComponent<Button>()!;
        var rect = script.gameObject.GetComponent<UiRect>()!;
        var picture = script.readyImage!;
        Assert.False(picture.gameObject.activeSelf);
        // Taken before the click sets the button moving; the recoil is measured from here, and the
        // picture has to land here.
        var start = script.StartPos;

        button.Click();
        // The first click must have registered before the next two, which then test that a button
        // already used sends nothing more.
        Assert.True(phone.Loop.Until(() => script.HasClicked));
        button.Click();
        button.Click();
        // The write lands however slow the machine is; then the further clicks have had their time.
        Assert.True(phone.Loop.Deliver(() => phone.Board.Count > 0), "the ReadyToStart never reached the board");
        phone.Loop.For(0.3);
        var frames = phone.Board.Frames;
        // Compares the whole list of types, so a second ReadyToStart or any other record fails it.
        Assert.Equal([(int)KtpObjectType.ReadyToStart], frames.Select(f => f.Type));
        Assert.Equal("{}", frames[0].Text);

        // From here on fixed frames, so the path is exact; the real-time frames above moved it already.
        Assert.True(rect.anchoredPosition.X < start.X, "recoils to the left first");
        var loop = phone.Loop.Main;
        float lowest = rect.anchoredPosition.X;
        // One second in steps of 1/60, keeping the leftmost point reached. It begins at the
        // present position because the button may already be well into its recoil.
        for (int i = 0; i < 60; i++) { loop.RunFrame(1f / 60); lowest = Math.Min(lowest, rect.anchoredPosition.X); }
        Assert.True(lowest < start.X - 40, $"the recoil went only to {lowest}");
        // Being right of its leftmost point after that second shows that the button has turned
        // round.
        Assert.True(rect.anchoredPosition.X > lowest, "turns and leaves to the right");
        Assert.True(picture.gameObject.activeSelf);
        Assert.True(picture.RectTransform!.anchoredPosition.X < start.X, "the picture is still on its way");

        // Three more seconds on top of the one above, enough for the picture to finish its way and
        // rest exactly where the button stood.
        loop.RunFrames(3 * 60);
        Assert.Equal(new Vector2(start.X, start.Y), picture.RectTransform!.anchoredPosition);
        Assert.True(rect.anchoredPosition.X > 1080, "the button has left the screen");
    }

    [Fact]
    public void The_lobby_screen_lists_the_names_in_position_colours_and_follows_new_lists()
    {
        phone.Send(KtpObjectType.ControllerList, """{"names":["Ann","Bob"]}""");
        // The list is with the client before the lobby screen exists, so the screen has to fill
        // itself from the stored Controllers and cannot rely on hearing the message.
        Assert.True(phone.Loop.Until(() => KtpClient.Instance().Controllers != null));
        phone.Load(SceneNames.ChooseGame);
        var view = phone.Find<ControllerListViewModel>();
        Assert.Equal(["Ann", "Bob"], view.Entries.Select(e => e.playerName!.text));
        Assert.Equal([GlobalColors.redColor, GlobalColors.pinkColor], view.Entries.Select(e => e.PlayerColor));

        // This list comes while the screen is open, so the same view must grow by itself, with Cy
        // third and therefore yellow.
        phone.Send(KtpObjectType.ControllerList, """{"names":["Ann","Bob","Cy"]}""");
        Assert.True(phone.Loop.Until(() => view.Entries.Count() == 3));
        Assert.Equal(GlobalColors.yellowColor, view.Entries.Last().PlayerColor);
    }

    [Fact]
    public void Game_screens_fill_with_the_colour_and_leave_ends_the_link_back_to_the_browser()
    {
        // A plain game screen: the shared frame and nothing of a game's own.
        made = new PhoneFixture(Huddle.Tests.Games.TestGames.Catalog(new Huddle.Tests.Games.StandInGame(Huddle.Games.Racer.RacerModule.GameCode, "racer", "Racer")));
        phone.GiveColor(GlobalColors.blueColor);
        phone.Load("Controller - Racer");
        Assert.Equal(GlobalColors.blueColor, phone.World.Camera.Background);

        // Leaving has to show on both sides: the phone returns to the screen for joining, and the
        // board sees its connection end.
        phone.Find<LeaveLobby>().button!.Click();
        Assert.True(phone.Loop.Until(() => phone.Scene == SceneNames.JoinLobby), $"still on {phone.Scene}");
        Assert.True(phone.Loop.Until(() => phone.Board.Ended), "the board saw the link end");
    }
}
