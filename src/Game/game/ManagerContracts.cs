namespace SolvaneMerge;

// How the game object reaches the managers it drives. Managers share no base class; each
// implements the calls it takes part in, and the game calls them in the orders of ManagerOrder.

/// <summary>Told once the design tables are loaded, before it receives the player's data.</summary>
public interface IConfigLoadedListener
{
    void OnConfigLoaded();
}

/// <summary>Updated by the game: every frame with the frame time, or once a second with 1.</summary>
public interface IManagerUpdate
{
    void Update(float dt);
}

/// <summary>Regenerates in whole milliseconds of elapsed time (the energy managers).</summary>
public interface IEnergyUpdate
{
    void Update(long milliseconds);
}
