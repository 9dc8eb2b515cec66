/*
 * Sorts states by kind, so the manager can tell menu from race.
 */
namespace OrvanKite.Game.States;

public enum StateType
{
    None = 0,
    Menu = 1,
    Race = 2,
    Loading = 3,
}
