namespace Lantern.Host;

/// <summary>A manager of the facade's registry. Initialize redoes the whole set-up each time it runs.</summary>
public interface IManager
{
    void Initialize();
}
