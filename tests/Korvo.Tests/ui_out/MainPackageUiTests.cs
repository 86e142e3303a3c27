using Korvo.Core;
using Korvo.Engine;
using Korvo.Plume;
using Korvo.Tests.Update;
using UI.Out;

namespace Korvo.Tests.UiOut;

/// <summary>A UI package added by name: its description and art come from the main resource package, not the build's resources.</summary>
public sealed class MainPackageUiTests : UpdateTest
{
    private const string Package = "Const_Art_Start";

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_package_added_by_name_loads_its_files_from_the_main_package(bool inPackage)
    {
        // The build's resources hold the same package under "Plume/"; only the main package has "Assets/UI/".
        if (inPackage)
        {
            foreach (var file in Directory.EnumerateFiles(Path.Combine(AppContext.BaseDirectory, "content", "Plume"), Package + "*"))
                CopyIntoPackage(file, "Assets/UI/" + Path.GetFileName(file));
        }

        WritePackageFile("Assets/Text/a.txt", "so the package is never empty");
        Updater.releaseMode = Updater.UpdateMode.Simulate;
        Host.Await(AssetMgr.SetUpPackage("Main"));
        UiPackages.Remove(Package);

        var added = Record.Exception(() => PlumePkgLoadHelper.AddPackage("Assets/UI/" + Package));

        Assert.Equal(inPackage, added is null);
        Assert.Equal(inPackage, UiPackages.Get(Package) is not null);
        if (!inPackage)
            Assert.IsType<UiLibraryException>(added);
    }

    private void CopyIntoPackage(string file, string location)
    {
        var path = Path.Combine(PackageContent, location);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.Copy(file, path);
    }
}
