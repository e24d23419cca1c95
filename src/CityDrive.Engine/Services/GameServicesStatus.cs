namespace CityDrive.Engine;

/// <summary>Outcome of a game-services request, as the platform reports it.</summary>
public enum GameServicesStatus
{
    Success = 1,
    TimeoutError = -1,
    InternalError = -2,
    AuthenticationError = -3,
    BadInputError = -4,
}
