using OrvanKite.Tests;

namespace OrvanKite.Game.Tests;

/// <summary>A fresh headless engine per test (which also drops every service of the previous one), and a log capture.</summary>
public abstract class GameTest : EngineTest;
