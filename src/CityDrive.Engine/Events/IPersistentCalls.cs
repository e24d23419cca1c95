namespace CityDrive.Engine;

/// <summary>An action list that takes calls configured in content.</summary>
internal interface IPersistentCalls
{
    void AddPersistent(PersistentCall call);
}
