namespace DiceRace.EndToEnd.Referee;

/// Where the referee tests' seats find the server: its address and its wallet's database file.
public interface IRefereeHost
{
    string BaseUrl { get; }
    string DatabasePath { get; }
    string HubUrl { get; }
}
