using OrvanKite.Game.Customization;
using System.Globalization;
using OrvanKite.Engine;
using OrvanKite.Game.Runtime;

namespace OrvanKite.Game.Race;

// Building a level, (re)starting an attempt and putting a fresh ship at the start.
public partial class GameState
{
    public const string LevelTemplatePrefix = "Level_";

    public static string LevelTemplateName(int levelIndex) => LevelTemplatePrefix + (levelIndex + 1).ToString(CultureInfo.InvariantCulture);

    /// <summary>Loads and starts a level of the current league (0-based); false when the content has no such level.</summary>
    public bool StartLevel(int levelIndex)
    {
        state = State.None;
        if (level) Destroy(level!.gameObject);
        level = null;
        m_levelIndex = levelIndex;

        var name = LevelTemplateName(levelIndex);
        var template = LoadTemplate(name)?.GetComponent<Level>();
        if (template is null)
        {
            Log.Error("GameState -> no level template \"" + name + "\"");
            return false;
        }
        level = Instantiate(template);
        level.race = this;
        ShowFirstEncounterTutorials(template);

        onLevelLoaded.SafeCall();
        onOverview?.Invoke();
        Restart();
        SetCameraToObserve(-1f);
        return true;
    }

    /// <summary>A fresh ship at the start of the current level, back to the overview.</summary>
    public void Restart()
    {
        // A restart during the countdown must not let the old countdown launch the new attempt.
        if (m_countdownRoutine is not null) StopRoutine(m_countdownRoutine);
        m_countdownRoutine = null;
        state = State.None;
        m_finishTouched = false;
        // The world selector keeps the chosen level in the profile; without a profile the level being raced counts.
        startedRank = RaceProfile.StoredRank(RaceProfile.model is null ? m_levelIndex : RaceProfile.lastLevelIndex);
        level?.ResetLevel();
        SpawnPlayer();
        state = State.LevelObserve;
        onStart.SafeCall();
        if (RaceProfile.model?.specialMode == true) return; // that mode changes the pilot's name instead
        WarnIfOffline();
    }

    public void SpawnPlayer()
    {
        if (currentPlayer) currentPlayer!.Retire(); // gone at the end of the frame; until then it must not touch the reset track
        currentPlayer = null;
        var customization = CustomizationManager.instance;
        var skin = customization.GetSkin(RaceProfile.skinIndex);
        var template = skin?.shipTemplate?.GetComponent<Player>() ?? shipTemplate;
        if (template is null)
        {
            Log.Error("GameState -> no ship template to spawn");
            return;
        }
        var ship = Instantiate(template);
        ship.race = this;
        currentPlayer = ship;
        ship.nickname = RaceProfile.nickname;
        if (level?.start is { } start) ship.transform.position = start.spawnPosition;
        ship.freezed = true;
        ship.visible = false;
        if (skin is not null) ship.Customize(skin);
        if (customization.GetTrail(RaceProfile.trailIndex) is { } trail) ship.Customize(trail);
    }
}
