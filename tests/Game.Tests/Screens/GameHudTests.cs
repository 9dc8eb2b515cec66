/*
 * Drives the race HUD with scripted input and checks the force that reaches the ship, the
 * navigator and the way in and out of a run; a second class checks the tutorial dialogs a level
 * brings up. Start leaves the race waiting for a tap, and StartRacing carries on through the
 * countdown. Scripted input is read as frames run, so frames have to pass between an input and its
 * check, while direct calls to the HUD's finger handlers act at once. The expected force is the
 * drag squared over 400, scaled by the sensitivity, capped at 400 and multiplied by
 * DeltaToDirection.
 */
using System.Numerics;
using OrvanKite.Engine;
using OrvanKite.Engine.Headless;
using OrvanKite.Game.Race;
using OrvanKite.Game.Runtime;
using OrvanKite.Game.States;
using OrvanKite.Game.Tests.Boot;
using OrvanKite.Game.Configs;
using OrvanKite.Game.UI.Screens;

namespace OrvanKite.Game.Tests.Screens;

/// <summary>
/// The race screen in the whole game, booted headless on the shipped levels with a player at
/// the controls: scripted fingers, keys and gamepad buttons drive it as a person would.
/// </summary>
public class GameHudTests : BootTest
{
    // Newbie: the longest steering vector is 400; the drag counts × 500; full force is 400 × 0.025.
    private const float MaxPower = 400f;
    /// <summary>
    /// 400 × 0.025 = 10. Tests compare ship.direction with this value and lastPointerDelta with
    /// MaxPower; the two differ only by that factor.
    /// </summary>
    private const float FullForce = MaxPower * UIGameHUD.DeltaToDirection;
    // The default sensitivity 0.75 gives 0.875 of the curve.
    private const float DefaultSensitivityScale = 0.875f;

    /// <summary>
    /// xUnit makes a new instance of the class for each test, so fingers and keys left down in one
    /// test do not reach the next.
    /// </summary>
    private readonly RecordingBackend m_backend = new(1080, 1920);
    private ScriptedInput input => m_backend.input;
    /// <summary>
    /// The centre of the 1080 by 1920 screen above.
    /// </summary>
    private static readonly Vector2 Middle = new(540, 960);

    /// <summary>
    /// Boots a level and stops at the overview. Restart comes first so that the game reads this
    /// class's scripted input, and the autopilot is switched off before Boot so that it does not
    /// start the run or steer.
    /// </summary>
    private (GameState race, UIGameHUD hud) Start(int levelIndex = 0)
    {
        Restart(m_backend);
        LoopService<StartRequest>.current.autopilot = false;
        var race = Boot(levelIndex);
        Assert.True(current.RunUntil(() => race.hud is { isActivated: true, showWaitForTap: true }, 120), "the HUD did not come up waiting for a tap");
        // A fresh profile gets tutorial dialogs on its first race; left open they would lie over
        // the HUD and take the taps.
        CloseDialogs();
        return (race, race.hud!);
    }

    /// <summary>
    /// Goes from the overview to a running race and returns the ship that is flying in it.
    /// </summary>
    private (GameState race, UIGameHUD hud, Player ship) StartRacing()
    {
        var (race, hud) = Start();
        hud.HandleTapToStart();
        // The extra tenth of a second carries the clock past the end of the countdown, so the
        // state cannot still be Countdown at the check.
        current.AdvanceRealTime(GameState.CountdownDuration + 0.1);
        Assert.Equal(GameState.State.Active, race.state);
        return (race, hud, race.currentPlayer!);
    }

    private void Frames(int n = 2) => current.RunFrames(n);

    [Fact]
    public void The_overview_shows_the_level_caption_and_a_tap_starts_the_countdown()
    {
        // Level indexes start at zero, so index 2 is captioned "Level 3".
        var (race, hud) = Start(levelIndex: 2);
        Assert.Equal("Level 3", hud.levelName);
        Assert.Equal(GameState.State.LevelObserve, race.state);
        current.AdvanceRealTime(0.5); // the screen's show has played
        input.PointerDown(0, new Vector2(300, 700)); // anywhere on the screen is the start button
        Frames();
        input.PointerUp(0);
        Frames();
        Assert.Equal(GameState.State.Countdown, race.state);
        Assert.False(hud.showWaitForTap);
        current.AdvanceRealTime(GameState.CountdownDuration + 0.05);
        Assert.Equal(GameState.State.Active, race.state);
    }

    [Theory]
    [InlineData(KeyCode.Space)]
    [InlineData(KeyCode.Return)]
    [InlineData(KeyCode.JoystickButton0)]
    public void Start_keys_tap_to_start(KeyCode key)
    {
        var (race, _) = Start();
        // Lets the screen's opening animation end before the key is pressed.
        current.AdvanceRealTime(0.5);
        input.Tap(key);
        Frames();
        Assert.Equal(GameState.State.Countdown, race.state);
    }

    [Fact]
    public void A_drag_steers_with_capped_force_and_only_the_steering_finger_counts()
    {
        var (_, hud, ship) = StartRacing();

        // A finger that goes down and does not move gives no force.
        input.PointerDown(0, Middle);
        // The frames between down and move let the HUD take this finger as the steering one before
        // it moves.
        Frames();
        input.PointerMove(0, Middle);
        Frames();
        Assert.Equal(Vector2.Zero, ship.direction);
        Assert.Equal(Vector2.Zero, hud.lastPointerDelta);

        // Far to the upper right: the force stops at the cap, along the drag.
        input.PointerMove(0, Middle + new Vector2(400, 400));
        Frames();
        Assert.Equal(FullForce, ship.direction.Length(), 3);
        // Equal steps right and up make 45 degrees, or π/4. The cap shortens both parts alike, so
        // the angle must survive it.
        Assert.Equal(MathF.PI / 4f, MathF.Atan2(ship.direction.Y, ship.direction.X), 3);
        Assert.Equal(MaxPower, hud.lastPointerDelta.Length(), 2);

        // A second finger comes and goes: nothing changes.
        var before = ship.direction;
        // This finger then travels 800 pixels across and 1400 up, so it would change the force
        // plainly if it were counted.
        input.PointerDown(1, new Vector2(100, 300));
        Frames();
        input.PointerMove(1, new Vector2(900, 1700));
        Frames();
        input.PointerUp(1);
        Frames();
        Assert.Equal(before, ship.direction);

        // The steering finger lifts: no force.
        input.PointerUp(0);
        Frames();
        Assert.Equal(Vector2.Zero, ship.direction);
        // The id has to go back to its default, or the HUD would go on waiting for a finger that
        // has left.
        Assert.Equal(UIGameHUD.DefaultPointerId, hud.lastPointerId);
    }

    // Drags in world units on the plane; the force grows with the square of the drag.
    [Theory]
    [InlineData(0f, 0.75f, 0f)]
    [InlineData(0.2f, 0.75f, 100f * 100f / 400f * 0.875f)] // 0.2 × 500 = 100 → 25 × 0.875
    [InlineData(0.5f, 0.75f, 250f * 250f / 400f * 0.875f)]
    [InlineData(0.5f, 0f, 250f * 250f / 400f * 0.5f)] // the lowest sensitivity halves it
    [InlineData(0.5f, 1f, 250f * 250f / 400f)]
    [InlineData(0.9f, 1f, 400f)] // 450²/400 = 506: cut at the cap
    [InlineData(5f, 0.75f, 400f)]
    public void The_force_follows_the_square_of_the_drag_the_sensitivity_and_the_cap(float worldDrag, float sensitivity, float expected)
    {
        // A drag of 0.5 counts as 250, and 250² / 400 = 156.25; the default sensitivity makes it
        // about 136.7. The scale runs from 0.5 at sensitivity 0 to 1 at sensitivity 1. The cap
        // comes after it: 5 units at 0.75 still reach 400 and not 350.
        var (_, hud, ship) = StartRacing();
        // Changed while the race is already running, so the HUD has to read the sensitivity at the
        // time of the drag.
        RaceProfileModel().controlsSensivity = sensitivity;
        var cam = Camera.main!;
        // Finger handlers take screen pixels, so the drag in world units is converted with the
        // camera's own scale.
        var pixels = worldDrag * cam.pixelsPerUnit;
        hud.OnFingerDown(7, Middle);
        hud.OnFingerMoved(7, Middle - new Vector2(0, pixels)); // straight down
        Assert.Equal(expected, hud.lastPointerDelta.Length(), 1);
        Assert.Equal(expected * UIGameHUD.DeltaToDirection, ship.direction.Length(), 3);
        // With zero force there is no direction to check. In the other rows a downward drag must
        // give a negative Y and almost no X.
        if (expected > 0f) Assert.True(ship.direction.Y < 0f && MathF.Abs(ship.direction.X) < 1e-4f);
    }

    [Fact]
    public void A_held_drag_keeps_the_arrow_along_the_push_while_the_ship_turns_and_the_nickname_stays_upright()
    {
        var (_, hud, ship) = StartRacing();
        // 0.4 units on each axis count as 200 each: (200² + 200²) / 400 = 200, and the default
        // sensitivity leaves 175, well under the cap.
        var pixels = 0.4f * Camera.main!.pixelsPerUnit;
        hud.OnFingerDown(7, Middle);
        hud.OnFingerMoved(7, Middle + new Vector2(pixels, pixels)); // up and to the right, then held still
        var arrow = ship.arrowRenderer!;
        Assert.True(arrow.gameObject.activeInHierarchy);
        // Taken before time passes, to prove that the ship really turns; otherwise an arrow that
        // simply turned with it could pass.
        var turnedFrom = ship.transform.rotation;
        current.AdvanceRealTime(0.6);
        Assert.True(MathF.Abs(ship.transform.rotation - turnedFrom) > 10f, "the ship did not turn toward the push");
        Assert.Equal(45f, arrow.transform.rotation, 1);
        // The arrow leads the ship by its share of full force: at 175 of 400 that is 0.4375 of
        // half MaxArrowShift, along the push.
        var lead = hud.lastPointerDelta / MaxPower * UIGameHUD.MaxArrowShift * 0.5f;
        Assert.Equal(ship.transform.position.X + lead.X, arrow.transform.position.X, 2);
        Assert.Equal(ship.transform.position.Y + lead.Y, arrow.transform.position.Y, 2);
        var nick = ship.nickRenderer!;
        Assert.Equal(0f, nick.rotation, 3);
        // The nickname must hang straight above the ship by more than one unit, however far the
        // ship has turned.
        Assert.True(nick.position.Y > ship.transform.position.Y + 1f && MathF.Abs(nick.position.X - ship.transform.position.X) < 1e-3f);
        hud.OnFingerUp(7);
        Frames();
        Assert.False(arrow.gameObject.activeInHierarchy);
    }

    private static global::Prefs.Models.PlayerModel RaceProfileModel() => RaceProfile.model!;

    [Theory]
    [InlineData(KeyCode.RightArrow, 1f, 0f)]
    [InlineData(KeyCode.A, -1f, 0f)]
    [InlineData(KeyCode.W, 0f, 1f)]
    [InlineData(KeyCode.DownArrow, 0f, -1f)]
    public void A_held_key_steers_like_a_full_drag_in_its_direction(KeyCode key, float x, float y)
    {
        var (_, hud, ship) = StartRacing();
        // 10 × 0.875 = 8.75, the force a held key settles at.
        var full = FullForce * DefaultSensitivityScale; // a drag exactly maxMovePower long, through the curve
        input.KeyDown(key);
        Frames(1);
        // The key's force builds up over time: after one frame it is under a tenth of full, and
        // 0.3 seconds is enough to reach all of it.
        Assert.True(ship.direction.Length() < 0.1f * full, "one frame of a key is a nudge, not a kick");
        current.AdvanceRealTime(0.3);
        Assert.Equal(full * x, ship.direction.X, 3);
        Assert.Equal(full * y, ship.direction.Y, 3);
        Assert.Equal(MaxPower * DefaultSensitivityScale, hud.lastPointerDelta.Length(), 2);
        input.KeyUp(key);
        Frames();
        Assert.Equal(Vector2.Zero, ship.direction);
    }

    [Fact]
    public void The_stick_steers_in_proportion_and_a_finger_wins_over_keys()
    {
        var (_, _, ship) = StartRacing();
        input.stick = new Vector2(0f, 0.5f); // half way: a drag half as long, a quarter of the force
        Frames();
        // Half a stick counts as a drag of 200: 200² / 400 = 100, and 100 × 0.875 × 0.025 =
        // 2.1875.
        Assert.Equal(FullForce * DefaultSensitivityScale * 0.25f, ship.direction.Y, 3);
        input.stick = Vector2.Zero;
        Frames();
        Assert.Equal(Vector2.Zero, ship.direction);

        input.PointerDown(0, Middle);
        Frames();
        // The key stays down to the end of the test, so a sideways force in either check below
        // would come from it.
        input.KeyDown(KeyCode.RightArrow);
        current.AdvanceRealTime(0.3);
        Assert.Equal(Vector2.Zero, ship.direction); // the finger is down and still: no force
        input.PointerMove(0, Middle + new Vector2(0, 600));
        Frames();
        Assert.True(ship.direction.Y > 0f && MathF.Abs(ship.direction.X) < 1e-4f, "the drag, not the key, steers");
    }

    /// <summary>
    /// Between the two limits the fade is linear, (distance − 2) / 10, so 7 units give 0.5.
    /// </summary>
    [Theory]
    [InlineData(2f, 0f)] // invisible within 2 units
    [InlineData(7f, 0.5f)]
    [InlineData(12f, 1f)] // fully visible from 12
    [InlineData(30f, 1f)]
    public void The_navigator_fades_as_the_ship_nears_the_next_checkpoint(float distance, float alpha)
    {
        var (race, hud, ship) = StartRacing();
        var target = race.level!.nextCheckpoint!.transform.position;
        // Keeps the ship where it is put; if it drifted, the distance and the alpha would no
        // longer match the row.
        ship.freezed = true;
        ship.visible = false; // out of the track's reach: the ring must stay the next one
        ship.transform.position = target + new Vector3(0f, -distance, 0f);
        Frames();
        // Makes sure that moving the ship did not pass the ring, which would turn the navigator to
        // another target.
        Assert.Same(race.level.nextCheckpoint, race.level.checkpoints[0]);
        Assert.Equal(alpha, hud.navigatorAlpha, 3);
        Assert.Equal(UIGameHUD.FormatDistance(distance), hud.navDistance);
        Assert.Equal(0f, hud.navigatorArrow!.rotation, 2); // the ring is straight ahead: the arrow's picture points up
    }

    [Fact]
    public void The_navigator_is_hidden_outside_the_run_and_reads_its_distance_with_one_decimal()
    {
        var (_, hud) = Start();
        Frames();
        Assert.Equal(0f, hud.navigatorAlpha);
        // A fraction is shown with one decimal, so 12.34 reads 12.3; a whole number drops the
        // decimal.
        Assert.Equal("12.3m", UIGameHUD.FormatDistance(12.34f));
        Assert.Equal("7m", UIGameHUD.FormatDistance(7f));
    }

    [Theory]
    [InlineData(KeyCode.Escape)]
    [InlineData(KeyCode.JoystickButton1)]
    public void The_back_key_closes_the_race(KeyCode key)
    {
        var (_, hud) = Start();
        var closed = 0;
        // Takes the place of leaving the race and counts the calls: one tap must close once,
        // although two frames run.
        hud.closeOverride = () => closed++;
        input.Tap(key);
        Frames();
        Assert.Equal(1, closed);
    }

    [Fact]
    public void After_the_finish_screen_s_retry_the_next_attempt_steers_again()
    {
        var (race, hud, _) = StartRacing();
        input.PointerDown(0, Middle);
        Frames();
        race.Finish(); // with the finger still down
        current.AdvanceRealTime(0.1);
        // The finger lifts after the race has finished, when the HUD may no longer be steering. A
        // pointer id kept from the first attempt would block the finger of the second.
        input.PointerUp(0);
        current.AdvanceRealTime(GameState.PreFinishDuration + 0.5);
        Assert.Equal(GameState.State.Finish, race.state);
        Assert.False(hud.isActivated);
        var finish = UI.Contexts.ContextManager.instance!.Get<UIFinish>()!;
        Assert.True(finish.isActivated);

        finish.HandleRestart();
        Frames();
        Assert.True(hud.isActivated);
        Assert.True(hud.showWaitForTap);
        current.AdvanceRealTime(0.5);
        hud.HandleTapToStart();
        current.AdvanceRealTime(GameState.CountdownDuration + 0.1);
        Assert.Equal(GameState.State.Active, race.state);
        input.PointerDown(0, Middle);
        Frames();
        // Looks for anything lying over the middle of the screen, such as a part of the closed
        // finish screen, that would take the finger before the HUD. The message names what was
        // hit.
        var hit = EventSystem.current!.Raycast(Middle, out var refused);
        Assert.True(hit is null && !refused, $"hit {hit?.name} under {hit?.transform.parent?.name}/{hit?.transform.parent?.parent?.name} refused {refused} id {hud.lastPointerId}");
        input.PointerMove(0, Middle + new Vector2(0, 400));
        Frames();
        // The ship is read from the race again, because a restart puts a new one at the start.
        Assert.Equal(FullForce, race.currentPlayer!.direction.Length(), 3);
    }
}

/// <summary>The race's tutorials: the controls on the first race, each hazard on the first level that has it.</summary>
public class RaceTutorialTests : BootTest
{
    private static UI.Contexts.ContextManager contexts => UI.Contexts.ContextManager.instance!;

    /// <summary>
    /// False both when the context does not exist yet and when it exists but is closed.
    /// </summary>
    private static bool Up<T>() where T : UI.Contexts.BaseContext => contexts.Get<T>() is { isActivated: true };

    [Fact]
    public void The_first_race_explains_the_controls_then_the_finish_and_the_checkpoints_once()
    {
        LoopService<StartRequest>.current.autopilot = false;
        var race = Boot(0);
        current.AdvanceRealTime(0.5);
        var player = RaceProfile.model!;
        Assert.True(player.tutorialShown);
        // The show flags mean "still to be explained" and drop to false once the tutorial has been
        // up; tutorialShown works the other way round.
        Assert.False(player.showCheckpointTutorial);
        Assert.True(player.showDeathZoneTutorial); // level 1 has no death zone
        Assert.Equal(UIImageDialogType.Checkpoint, contexts.Get<UIImageDialog>()!.type);
        Assert.Equal("tutorial_controls".Localized(), contexts.Get<UITutorialDialog>()!.text);

        // The finish text waits behind the controls text and comes up only after that is closed.
        contexts.Get<UITutorialDialog>()!.HandleClose();
        current.AdvanceRealTime(0.5);
        Assert.True(Up<UIDialog>());
        Assert.Equal("tutorial_finish".Localized(), contexts.Get<UIDialog>()!.text);

        // The same level again: nothing more to explain.
        race.StartLevel(0);
        current.AdvanceRealTime(0.5);
        // The checkpoint picture from the first start is still open; unless it is closed here, the
        // last check would find the old one.
        contexts.Get<UIImageDialog>()!.HandleClose();
        current.AdvanceRealTime(0.5);
        race.StartLevel(0);
        current.AdvanceRealTime(0.5);
        Assert.False(Up<UIImageDialog>());
    }

    [Fact]
    public void A_level_bringing_several_new_hazards_shows_each_picture_in_turn_as_the_previous_is_closed()
    {
        LoopService<StartRequest>.current.autopilot = false;
        Boot(1); // level 2: the first checkpoints, death zones, time zones and black hole of a fresh profile
        var seen = new List<UIImageDialogType>();
        // Four pictures are expected and the fifth pass finds none and leaves the loop. The limit
        // of six ends the test if a picture keeps coming back.
        for (var i = 0; i < 6; i++)
        {
            current.AdvanceRealTime(0.6);
            if (contexts.Get<UIImageDialog>() is not { isActivated: true } dialog) break;
            seen.Add(dialog.type);
            dialog.HandleClose();
        }
        // The order counts too: the pictures must come up in just this sequence.
        Assert.Equal([UIImageDialogType.Checkpoint, UIImageDialogType.DeathZone, UIImageDialogType.StopZone, UIImageDialogType.BlackHole], seen);
    }

    // Time zones are death blocks too: the first level with one explains both.
    [Theory]
    [InlineData(6, true, false, false)]
    [InlineData(12, true, true, false)] // only time zones
    [InlineData(1, true, true, true)]
    [InlineData(18, false, false, true)]
    public void A_level_explains_each_kind_of_hazard_it_brings_the_first_time(int levelIndex, bool death, bool time, bool hole)
    {
        LoopService<StartRequest>.current.autopilot = false;
        Boot(levelIndex);
        current.AdvanceRealTime(0.5);
        var player = RaceProfile.model!;
        // A flag still true means not explained yet, so each expectation is the opposite of what
        // the level brings. Index 12 clears the death zone flag as well, though it has only time
        // zones.
        Assert.Equal(!death, player.showDeathZoneTutorial);
        Assert.Equal(!time, player.showTimeZoneTutorial);
        Assert.Equal(!hole, player.showBlackHoleTutorial);
        Assert.True(Up<UIImageDialog>());
    }
}
