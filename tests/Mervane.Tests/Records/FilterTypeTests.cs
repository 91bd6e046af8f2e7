/*
 * Checks that filter types are read from JSON with their margin and overloads, and that
 * FetchOverload picks the right icon and colour. The first test only parses text. The second saves
 * a type with overloads in the store given by StoreTest, then reads a new instance for each case,
 * because FetchOverload changes the instance it is called on.
 */
using Mervane.Store;
using Mervane.Tests.Store;

namespace Mervane.Tests.Records;

public sealed class FilterTypeTests : StoreTest
{
    [Fact]
    public void Filter_types_read_their_specification_margin_and_optional_overload()
    {
        // The key "overlaod" is the spelling the reader maps to filterTypeOverloads, so it must
        // stay as it is here. A missing key and an explicit null both have to give an empty list.
        FilterType[] types = FilterType.InitFilterTypes("""
            [{"id":"a","specification":7},
             {"id":"b","specification":1,"precisionMargin":0.05,
              "overlaod":{"id":"o","filterTypeId":"b","projectId":"p","icon":"i.png","color":"#FF0000"}},
             {"id":"c","specification":4,"precisionMargin":null,"overlaod":null}]
            """);
        Assert.Equal(FilterType.FilterTypeSpecification.Default, types[0].filterTypeSpecification);
        Assert.Equal(FilterType.FilterTypeSpecification.Plate, types[1].filterTypeSpecification);
        Assert.Null(types[0].precisionMargin);
        Assert.Equal(0.05f, types[1].precisionMargin);
        Assert.Null(types[2].precisionMargin);
        Assert.Empty(types[0].filterTypeOverloads);
        Assert.Empty(types[2].filterTypeOverloads);
        FilterTypeOverload overload = Assert.Single(types[1].filterTypeOverloads);
        Assert.Equal(("p", "i.png", "#FF0000"), (overload.projectId, overload.icon, overload.color));

        FilterType open = FilterType.InitFilterTypes(RecordFixture.ReadOpenHouse("filterTypes/4cb85cce-b2cb-5f8a-98a1-feea38c5a0e8.json")).Single();
        Assert.Equal(FilterType.FilterTypeSpecification.Architecture, open.filterTypeSpecification);
    }

    [Fact]
    public void The_construction_site_overload_wins_and_a_local_save_never_writes_it_back()
    {
        var type = new FilterType { id = "t", icon = "base.png", color = "FFFFFF" };
        type.filterTypeOverloads.Add(new FilterTypeOverload { id = "user", filterTypeId = "t", userId = "u", icon = "user.png", color = "00FF00" });
        // Passing true stores the "user" overload held in the list too, which is how FetchOverload
        // finds it below. The "site" one is saved on its own.
        type.save(true);
        new FilterTypeOverload { id = "site", filterTypeId = "t", projectId = "p", icon = "site.png", color = "FF0000" }.save(false);

        var fromStore = Store.GetOne<FilterType>(t => t.id == "t")!;
        fromStore.FetchOverload("p", "u");
        Assert.Equal(("site.png", "FF0000", true), (fromStore.icon, fromStore.color, fromStore.isOverloaded));
        // Saving while site.png is shown must leave base.png in the store, or the overload would
        // become the type's own icon.
        fromStore.save(false);
        Assert.Equal("base.png", Store.GetOne<FilterType>(t => t.id == "t")!.icon);

        var userOnly = Store.GetOne<FilterType>(t => t.id == "t")!;
        // No overload is stored for this project, so the one for user "u" applies.
        userOnly.FetchOverload("other-project", "u");
        Assert.Equal("user.png", userOnly.icon);

        var none = Store.GetOne<FilterType>(t => t.id == "t")!;
        none.FetchOverload("x", "y");
        Assert.Equal(("base.png", false), (none.icon, none.isOverloaded));
    }
}
