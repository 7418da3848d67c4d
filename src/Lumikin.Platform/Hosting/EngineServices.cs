namespace Lumikin.Platform;

/// <summary>
/// A host service that needs the engine it serves (to post work to the main thread, open an overlay,
/// read a setting). It is given the engine once, right after the engine is made and before the first
/// scene loads.
/// </summary>
public interface IEngineService
{
    void Attach(Engine engine);
}

/// <summary>How every host makes its engine: the window, the headless host of the tests and the content check alike.</summary>
public static class EngineServices
{
    /// <summary>The engine for these options, with each of its services that needs it attached: the operating system, the adverts, the Java bridge, in that order.</summary>
    public static Engine Create(EngineOptions options)
    {
        var engine = new Engine(options);
        var attached = new List<IEngineService>();
        foreach (var service in new object[] { options.Os, options.Ads, options.Java }.OfType<IEngineService>())
        {
            if (attached.Contains(service)) continue; // one object may serve twice; it is attached once
            attached.Add(service);
            service.Attach(engine);
        }
        return engine;
    }
}
