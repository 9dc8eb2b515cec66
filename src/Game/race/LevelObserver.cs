using OrvanKite.Engine;

namespace OrvanKite.Game.Race;

/// <summary>A marker with no behaviour: its position widens the rectangle the overview camera shows.</summary>
public class LevelObserver : Component;
