using Lumikin.Platform;

namespace Lumikin.App.Practice;

/// <summary>The balloon screen's manager: the balloons look after themselves, so it has nothing to do.</summary>
public sealed class balloon_manager : Controller
{
}
