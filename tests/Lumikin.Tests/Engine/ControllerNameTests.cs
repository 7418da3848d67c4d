using System.Reflection;
using System.Reflection.Emit;
using Lumikin.Platform;

namespace Lumikin.Tests.Engine;

/// <summary>
/// Scenes name controllers by class name alone, so the engine refuses two classes of one name. The
/// classes here live in assemblies made in memory for each case: a clash placed in this test
/// assembly would stop every other engine built from it.
/// </summary>
public class ControllerNameTests
{
    /// <summary>An in-memory assembly of empty controller classes, by full name ("North.twin South.twin").</summary>
    static Assembly ControllersNamed(string fullNames)
    {
        var asm = AssemblyBuilder.DefineDynamicAssembly(new AssemblyName("Controllers" + Guid.NewGuid().ToString("N")), AssemblyBuilderAccess.Run);
        var module = asm.DefineDynamicModule("Controllers");
        foreach (var name in fullNames.Split(' '))
            module.DefineType(name, TypeAttributes.Public | TypeAttributes.Class, typeof(Controller)).CreateType();
        return asm;
    }

    static Platform.Engine Start(params Assembly[] assemblies) => new(new EngineOptions { ControllerAssemblies = assemblies.ToList() });

    [Theory]
    [InlineData("North.twin South.twin", false, "twin", "North.twin", "South.twin")]
    // A clash across assemblies: one of the app's own controllers.
    [InlineData("Elsewhere.init", true, "init", "Elsewhere.init", "Lumikin.App.Shell.init")]
    public void Two_controller_classes_of_one_name_stop_the_engine_with_one_line_naming_both(string classes, bool withApp, string name, string one, string other)
    {
        var assemblies = withApp ? new[] { Lumikin.App.LumikinApp.Assembly, ControllersNamed(classes) } : new[] { ControllersNamed(classes) };
        var e = Assert.Throws<InvalidOperationException>(() => Start(assemblies));
        Assert.Contains($"'{name}'", e.Message);
        Assert.Contains(one, e.Message);
        Assert.Contains(other, e.Message);
        Assert.DoesNotContain('\n', e.Message);
    }

    [Fact]
    public void Names_that_differ_only_in_case_and_an_assembly_given_twice_are_no_clash()
    {
        var asm = ControllersNamed("North.Twin South.twin");
        var engine = Start(asm, asm);
        Assert.Equal("North.Twin", engine.ControllerType("Twin").FullName);
        Assert.Equal("South.twin", engine.ControllerType("twin").FullName);
    }
}
