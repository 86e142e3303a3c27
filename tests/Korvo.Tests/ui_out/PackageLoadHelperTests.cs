/*
 * Checks how the package loader answers requests for alpha textures, and that it can add a package
 * by its description path.
 */
using Korvo.Engine;
using Korvo.Plume;
using UI.Out;

namespace Korvo.Tests.UiOut;

public sealed class PackageLoadHelperTests : UiOutTest
{
    [Theory]
    [InlineData("Assets/UI/Bag_atlas0!a")]
    [InlineData("!a")]
    public void Alpha_files_are_never_asked_of_the_asset_manager_and_the_toolkit_unloads_what_it_gets(string name)
    {
        // No package is set up here: any question to the asset manager would fail.
        var asset = PlumePkgLoadHelper.LoadPackageResource(name, ".png", typeof(Texture), out var release);

        // A null asset together with `Unload` is the whole answer for a name ending in "!a", even
        // when nothing precedes the suffix.
        Assert.Null(asset);
        Assert.Equal(UiAssetRelease.Unload, release);
    }

    [Fact]
    public void A_package_from_the_resources_is_added_by_its_description_path()
    {
        // The base class has already added this package; without the removal the final check would
        // pass even if the loader did nothing.
        UiPackages.Remove(ConstPkgName.Com_Start);

        PlumePkgLoadHelper.AddPackageFromAssets("Plume/Const_Com_Start");

        Assert.NotNull(UiPackages.Get(ConstPkgName.Com_Start));
    }
}
