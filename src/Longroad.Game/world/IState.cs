namespace Longroad.Game.World;

/// <summary>
/// One state of an owner's state machine. A single instance of each state serves every owner, so a state
/// keeps only its tunables; timers and other per-owner values live in the owner.
/// </summary>
public interface IState<T>
{
    void OnEnter(T owner);

    void OnExecute(T owner);

    void OnExit(T owner);
}
