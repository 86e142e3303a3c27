/*
 * Checks which files adding a UI package requests through MainPackageAssets.Load, using a
 * recording stub over an in-memory dictionary.
 */
using Korvo.Core;
using Korvo.Engine;
using Korvo.Plume;
using UI.Out;

namespace Korvo.Tests.UiOut;

public sealed class PackageLoadHelperTests : UiOutTest
{
    [Fact]
    public void A_package_from_the_main_package_asks_for_each_file_with_its_extension_and_skips_alpha_files()
    {
        var asked = new List<(string, Type)>();
        // Atlas "b" has no entry here; a request for it would still be recorded in asked and break
        // the comparison below.
        var files = new Dictionary<string, object>
        {
            ["Assets/UI/Bag.json"] = new TextResource("Bag", """
                { "format": 1, "name": "Bag", "atlases": [{ "id": "a", "file": "Bag_atlas0" }, { "id": "b", "file": "Bag_atlas0!a" }],
                  "images": [{ "id": "i", "atlas": "a" }], "components": [] }
                """u8.ToArray()),
            ["Assets/UI/Bag_atlas0.png"] = File.ReadAllBytes(Path.Combine(BuildResources.Root, "Plume", "Const_Art_Common_atlas0.png")),
        };
        MainPackageAssets.Load = (path, type) =>
        {
            asked.Add((path, type));
            return files.GetValueOrDefault(path);
        };
        try
        {
            PlumePkgLoadHelper.AddPackage("Assets/UI/Bag");
        }
        finally
        {
            // The hook is static, so it is cleared even when AddPackage throws; otherwise later
            // tests would load through this stub.
            MainPackageAssets.Load = null;
        }

        Assert.Equal([("Assets/UI/Bag.json", typeof(TextResource)), ("Assets/UI/Bag_atlas0.png", typeof(Texture))], asked);
        Assert.NotNull(UiPackages.Get("Bag")!.Image("i").Texture);
    }
}
