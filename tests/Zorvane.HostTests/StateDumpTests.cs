/*
 * Builds small scenes in a bare Runtime, steps them once and checks the JSON that StateDump writes
 * about them. Dump does the setup and returns the root element, while Object and Numbers pick out
 * one object by name and turn an array into floats. The tests cover places, drawing and
 * visibility, the header with the shared game state and preferences, a coordinate that is not a
 * number, and which fields of a script are shown.
 */
using System.Numerics;
using System.Text.Json;
using Zorvane.Engine;
using Zorvane.Game.Host;
using Zorvane.Game.Rules;
using Zorvane.Game.Screens;

namespace Zorvane.HostTests;

public class StateDumpTests
{
    /// <summary>
    /// Registers the services, loads the scene, runs before on the loaded objects and then takes a
    /// single step, so changes made in before are one frame old when written. The root is cloned so
    /// that it does not depend on its JsonDocument.
    /// </summary>
    private static JsonElement Dump(Action<SceneBuilder> build, Action<Runtime>? before = null)
    {
        var runtime = new Runtime();
        runtime.AddService(new GameConstants(runtime));
        runtime.AddService(new Challenges());
        runtime.RegisterScene("dumped", build);
        runtime.LoadSceneNow("dumped");
        before?.Invoke(runtime);
        runtime.Step(1 / 60f);
        return JsonDocument.Parse(StateDump.ToJson(runtime)).RootElement.Clone();
    }

    /// <summary>
    /// Single throws when no object or more than one has the name, so the objects a test looks up
    /// need names of their own.
    /// </summary>
    private static JsonElement Object(JsonElement dump, string name) =>
        dump.GetProperty("objects").EnumerateArray().Single(o => o.GetProperty("name").GetString() == name);

    /// <summary>
    /// GetSingle throws on a JSON null, so this cannot read a position with a coordinate that is
    /// not a number.
    /// </summary>
    private static float[] Numbers(JsonElement array) => array.EnumerateArray().Select(e => e.GetSingle()).ToArray();

    [Fact]
    public void Objects_carry_their_place_drawing_and_button_state()
    {
        var dump = Dump(b =>
        {
            var panel = b.Create("Panel", 1, 2, -1);
            panel.LocalScale = new Vector3(2, 2, 1);
            var card = b.Create("Card", 0.5f, 0.25f, 0, panel);
            card.Add(new SpriteRenderer("Button", 2, 1) { Color = new Rgba(1, 0.5f, 0, 1) });
            card.Add(new MessageButton("Panel", "Open", 2, 1, argument: 7) { Enabled = false });
            b.Create("Caption", 0, -1, 0).Add(new TextLabel("first", 0.5f));
        }, runtime => runtime.Require("Caption").Require<TextLabel>().Text = "second, not committed");

        var card = Object(dump, "Card");
        // The panel's place plus its scale times the local place: 1 + 2 * 0.5 = 2, 2 + 2 * 0.25 =
        // 2.5 and -1 + 1 * 0 = -1.
        Assert.Equal([2f, 2.5f, -1f], Numbers(card.GetProperty("position")));
        Assert.Equal([0.5f, 0.25f, 0f], Numbers(card.GetProperty("localPosition")));
        Assert.Equal([2f, 2f, 1f], Numbers(Object(dump, "Panel").GetProperty("scale")));
        Assert.Equal("Button", card.GetProperty("sprite").GetString());
        Assert.Equal([1f, 0.5f, 0f, 1f], Numbers(card.GetProperty("color")));
        Assert.False(card.GetProperty("buttonEnabled").GetBoolean());
        Assert.Equal(7, card.GetProperty("argument").GetInt32());
        // The card's button is disabled but its sprite is not, and visibility follows the drawing.
        Assert.True(card.GetProperty("visible").GetBoolean());
        // The label's text was changed before the step but not committed, so the dump must still
        // give the text it was built with.
        Assert.Equal("first", Object(dump, "Caption").GetProperty("text").GetString());
        // The panel only holds the card and draws nothing itself, so it counts as not visible
        // although its child is.
        Assert.False(Object(dump, "Panel").GetProperty("visible").GetBoolean());
    }

    [Fact]
    public void Hidden_panels_and_inactive_objects_are_not_visible()
    {
        var dump = Dump(b =>
        {
            var away = b.Create("Away", 0, 0, 5);
            // Its own depth comes to 5 - 5 = 0, yet it must count as hidden because of the panel
            // it belongs to.
            b.Create("InAway", 0, 0, -5, away).Add(new SpriteRenderer("White", 1, 1));
            var off = b.Create("Off");
            off.Add(new SpriteRenderer("White", 1, 1));
            off.SetActive(false);
            b.Create("Unlit").Add(new SpriteRenderer("White", 1, 1) { Enabled = false });
        });

        // The name is passed as the message, so a failure tells which of the three ways of hiding
        // went wrong.
        foreach (var name in new[] { "InAway", "Off", "Unlit" })
            Assert.False(Object(dump, name).GetProperty("visible").GetBoolean(), name);
        Assert.False(Object(dump, "Off").GetProperty("active").GetBoolean());
        // Being active and being visible are separate: an object under a hidden panel stays
        // active.
        Assert.True(Object(dump, "InAway").GetProperty("active").GetBoolean());
    }

    [Fact]
    public void The_header_the_shared_state_and_the_stored_values_are_written()
    {
        var dump = Dump(b => b.Create("Nothing"), runtime =>
        {
            runtime.Prefs.SetInt("ZRV_Sixes", 12, flush: false);
            runtime.Time.TimeScale = 0.5f;
        });

        Assert.Equal("dumped", dump.GetProperty("scene").GetString());
        // Dump steps the runtime once, so the frame count is 1.
        Assert.Equal(1, dump.GetProperty("frame").GetInt32());
        Assert.Equal(0.5f, dump.GetProperty("timeScale").GetSingle());
        Assert.Equal(12, dump.GetProperty("prefs").GetProperty("ZRV_Sixes").GetInt32());
        var game = dump.GetProperty("game");
        // Only the kinds of these values are checked, so the test does not depend on the numbers a
        // new game starts with.
        Assert.Equal(JsonValueKind.Number, game.GetProperty("currMode").ValueKind);
        Assert.True(game.GetProperty("IsGameOver").ValueKind is JsonValueKind.True or JsonValueKind.False);
        // The dot is part of a single property name, not a nested object.
        Assert.Equal(JsonValueKind.Number, game.GetProperty("Challenges.sixCounter").ValueKind);
        Assert.False(game.TryGetProperty("Vid_Title", out _), "arrays are not numbers, flags or texts");
    }

    [Fact]
    public void A_position_that_is_not_a_number_is_written_as_null()
    {
        var dump = Dump(b => b.Create("Lost", float.NaN, 0, 0));
        // JSON has no number for NaN, so null holds its place in the array and the other
        // coordinates keep their index.
        Assert.Equal(JsonValueKind.Null, Object(dump, "Lost").GetProperty("position")[0].ValueKind);
    }

    /// <summary>
    /// Gives the dump one field of each type in question. Numbers, flags, texts, scene objects,
    /// vectors and text arrays are expected under their field names, while the int array and the
    /// private field must stay out.
    /// </summary>
    private sealed class Probe : Script
    {
        public int QuoteNo = 3;
        public bool IsFirstTime;
        public float counter = 0.25f;
        public string? Quote;
        public SceneObject? posVal;
        public Vector3 CurrScale = new(5, 0.5f, 1);
        public string[] txtGroup = [" ", "group stage"];
        public int[] ignored = [1, 2];
        private int hidden = 9;
        public int Hidden => hidden;
    }

    [Fact]
    public void Scripts_show_their_public_fields_and_sound_players_their_clip_and_state()
    {
        var dump = Dump(b =>
        {
            var label = b.Create("pos1");
            var screen = b.Create("UICamera");
            screen.Add(new AudioSource { Clip = "BG_Quotes" });
            screen.Add(new Probe { posVal = label, IsFirstTime = false, Quote = null });
        }, runtime =>
        {
            var source = runtime.Require("UICamera").Require<AudioSource>();
            // Pausing comes after playing, so that the source is paused in mid-play and not merely
            // stopped.
            source.Play();
            source.Pause();
        });

        var screen = Object(dump, "UICamera");
        var audio = screen.GetProperty("audio");
        // A paused source still counts as playing, so both flags are true.
        Assert.Equal(("BG_Quotes", true, true), (audio.GetProperty("clip").GetString(), audio.GetProperty("playing").GetBoolean(), audio.GetProperty("paused").GetBoolean()));
        var probe = screen.GetProperty("scripts").GetProperty("Probe");
        Assert.Equal(3, probe.GetProperty("QuoteNo").GetInt32());
        Assert.False(probe.GetProperty("IsFirstTime").GetBoolean());
        Assert.Equal(0.25f, probe.GetProperty("counter").GetSingle());
        // A text that is null is written as a JSON null, so the key is there and differs from a
        // field left out altogether.
        Assert.Equal(JsonValueKind.Null, probe.GetProperty("Quote").ValueKind);
        // A reference to another object is written as that object's name.
        Assert.Equal("pos1", probe.GetProperty("posVal").GetString());
        Assert.Equal([5f, 0.5f, 1f], Numbers(probe.GetProperty("CurrScale")));
        Assert.Equal([" ", "group stage"], probe.GetProperty("txtGroup").EnumerateArray().Select(e => e.GetString()));
        Assert.False(probe.TryGetProperty("ignored", out _));
        Assert.False(probe.TryGetProperty("hidden", out _));
        // An object without scripts has no scripts property at all, not an empty one, so readers
        // of the dump must allow for its absence.
        Assert.False(Object(dump, "pos1").TryGetProperty("scripts", out _));
    }
}
