/*
 * Starts a lobby rig whose settings already hold a nickname, then compares what the menu draws
 * with what the room client holds as its NickName. The first test begins with a stored name that
 * NicknameProblem rejects, the second with a good name that typing spoils. Both take the expected
 * reason from the client's own NicknameProblem, so the wording is checked against the rule and not
 * copied here. Each ends by repairing the name through the field and checking that the reason is
 * gone.
 */
using Skidline.Content.Scenes;
using Skidline.Engine.Input;
using Skidline.Engine.Logging;
using Skidline.Game.Multiplayer;

namespace Skidline.App.Tests.Lobby;

public sealed class NicknameTests
{
    /// <summary>
    /// One name ends in a space, two differ only in length (60 and 300,000 characters), and one is
    /// a lone zero-width space, which looks empty but has length 1.
    /// </summary>
    public static TheoryData<string> RefusedNames => new()
    {
        "bob ",
        new string('n', 60),
        new string('x', 300_000),
        "\u200B",
    };

    [Theory]
    [MemberData(nameof(RefusedNames))]
    public void A_stored_nickname_the_server_would_refuse_is_not_sent_and_the_lobby_says_why_beside_a_field_to_fix_it(string stored)
    {
        // The name has to be stored before the rig starts, because the test is about what the
        // lobby does with a name it finds in the settings.
        using var rig = new LobbyRig(before: w => w.Runtime.Settings.SetString(NetworkMenu._localPlayerNamePref, stored));
        string problem = rig.Client.NicknameProblem(stored)!;
        Assert.NotNull(problem);

        rig.InLobby();
        Assert.NotEqual(stored, rig.Client.NickName);
        Assert.Null(rig.Client.NicknameProblem(rig.Client.NickName));
        rig.Until(() => rig.Draw.Shown(NetworkMenu.StoredNameRefusedPrefix + problem) is not null, "the reason in the menu");
        Assert.NotNull(rig.Draw.Shown(rig.Client.NickName));
        Assert.DoesNotContain(rig.World.LogSink.Entries, e => e.Level == LogLevel.Error);

        // The field fixes it: what the player types is the name from then on.
        rig.Click(rig.NicknameField());
        rig.Press(Key.End);
        // One Backspace for each character a name may have empties the field, whatever replacement
        // name the lobby put there.
        for (int i = 0; i < NetworkMenu.MaxNameLength; i++)
        {
            rig.Press(Key.Backspace);
        }

        rig.Type("ann");
        Assert.Equal("ann", rig.Client.NickName);
        Assert.Null(rig.Draw.Shown(NetworkMenu.StoredNameRefusedPrefix + problem));
    }

    [Fact]
    public void A_typed_nickname_the_server_would_refuse_shows_why_and_the_create_button_refuses_until_it_is_fixed()
    {
        using var rig = new LobbyRig(before: w => w.Runtime.Settings.SetString(NetworkMenu._localPlayerNamePref, "bob"));
        rig.InLobby();
        rig.Click(rig.NicknameField());
        // The field holds "bob", so this one key makes it "bob ", the same text given to
        // NicknameProblem below.
        rig.Type(" ");
        string problem = rig.Client.NicknameProblem("bob ")!;
        rig.Until(() => rig.Draw.Shown(NetworkMenu.NameRefusedPrefix + problem) is not null, "the reason under the field");
        // The client keeps the last acceptable name while the field shows the refused one.
        Assert.Equal("bob", rig.Client.NickName);

        rig.ClickText(NetworkMenu.CreateText);
        // Half a second of frames gives a room time to open if the press had been accepted;
        // checking at once would prove little.
        rig.World.Host.RunFor(0.5);
        Assert.False(rig.Client.InRoom);
        Assert.Equal(NetworkMenu.CreateText, rig.Menu!.btnCreateText);

        rig.Click(rig.NicknameField());
        rig.Press(Key.End);
        // End puts the caret after the trailing space, so one Backspace turns "bob " back into
        // "bob".
        rig.Press(Key.Backspace);
        Assert.Null(rig.Draw.Shown(NetworkMenu.NameRefusedPrefix + problem));
        rig.ClickText(NetworkMenu.CreateText);
        rig.Until(() => rig.Client.InRoom, "the room");
        Assert.Equal("bob", rig.Client.LocalPlayer!.NickName);
    }
}
