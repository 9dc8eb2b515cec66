namespace OrvanKite.Game.Runtime;

/// <summary>
/// A service with a start-up step beyond its creation (the preferences load the profile). The
/// preloader runs it right after the service's object is made active, in the start-up order.
/// </summary>
public interface IStartUpStep
{
    void StartUp();
}
