using System.Numerics;
using Mervane.Engine;
using Mervane.Projects;
using Mervane.Store;

namespace Mervane.Tests.Projects;

/// <summary>
/// Handlers of a loaded view built in code for the tree builders: filters of three kinds
/// (architecture, structure, default), each with one site and building, storeys with the names,
/// IFC ids and elevation texts given, and element objects (no geometry) of the classes given. The
/// filter types are stored so that the handlers bind them; the store must be open.
/// </summary>
public sealed class ModelTreeFixture
{
    public sealed record StoreyRow(string id, string? name, string? elevation, string? ifcId, params (string id, string? keyXml, string? type)[] elements);

    public List<FilterHandler> filters { get; } = new();

    public Dictionary<string, StoreyHandler> storeys { get; } = new();

    public Dictionary<string, ElementHandler> elements { get; } = new();

    /// <summary>The leftover object of a filter (owned by no element), by filter id.</summary>
    public Dictionary<string, SceneObject> leftovers { get; } = new();

    public HierarchySource source => new()
    {
        allFilterHandler = filters.ToArray(),
        allStoreyHandler = filters.SelectMany(f => f.allSiteHandler ?? []).SelectMany(s => s.allBuildingHandler ?? []).SelectMany(b => b.allStoreyHandler ?? []).ToArray(),
        allElementHandler = filters.SelectMany(f => f.allSiteHandler ?? []).SelectMany(s => s.allBuildingHandler ?? []).SelectMany(b => b.allStoreyHandler ?? []).SelectMany(s => s.allElementHandler ?? []).ToArray(),
        loadedFilterHandler = filters.ToArray(),
    };

    public static void StoreTypes()
    {
        new FilterType { id = "t-archi", name = "Architecture", color = "#E8B04B", icon = "architecture.png", specification = 4 }.save(false);
        new FilterType { id = "t-struct", name = "Structure", color = "9E9E9E", specification = 5 }.save(false);
        new FilterType { id = "t-default", name = "Réseaux", color = "00FF00", specification = 0 }.save(false);
    }

    /// <summary>Adds a filter; <paramref name="withLeftover"/> gives it a cube owned by no element.</summary>
    public FilterHandler Filter(World world, string id, string? typeId, bool withLeftover, params StoreyRow[] rows)
    {
        var root = new SceneObject(id);
        FilterHandler filter = root.AddComponent<FilterHandler>();
        filter.filter = new Filter { id = id, name = "Lot " + id, filterTypeId = typeId, viewId = "view", show = true };
        var siteObject = new SceneObject(id + "-site", root.transform);
        SiteHandler site = siteObject.AddComponent<SiteHandler>();
        site.site = new Site { id = id + "-site", name = "Site " + id };
        site.filterHandler = filter;
        var buildingObject = new SceneObject(id + "-building", siteObject.transform);
        BuildingHandler building = buildingObject.AddComponent<BuildingHandler>();
        building.building = new Building { id = id + "-building", name = "Bâtiment " + id };
        building.siteHandler = site;
        var storeyHandlers = new List<StoreyHandler>();
        foreach (StoreyRow row in rows)
        {
            var storeyObject = new SceneObject(row.id, buildingObject.transform);
            StoreyHandler storey = storeyObject.AddComponent<StoreyHandler>();
            storey.storey = new Storey { id = row.id, name = row.name, ifcId = row.ifcId, globalElevation = row.elevation };
            storey.buildingHandler = building;
            var handlers = new List<ElementHandler>();
            foreach ((string elementId, string? keyXml, string? type) in row.elements)
            {
                var o = new SceneObject(elementId, storeyObject.transform);
                ElementHandler handler = o.AddComponent<ElementHandler>();
                handler.element = new Element { id = elementId, keyXml = keyXml, predefinedType = type, storeyId = row.id };
                handler.storeyHandler = storey;
                handler.Init();
                handlers.Add(handler);
                elements[elementId] = handler;
            }

            storey.allElementHandler = handlers.ToArray();
            storeyHandlers.Add(storey);
            storeys[row.id] = storey;
        }

        building.allStoreyHandler = storeyHandlers.ToArray();
        site.allBuildingHandler = [building];
        filter.allSiteHandler = [site];
        if (withLeftover)
        {
            SceneObject cube = Primitives.CreatePrimitive(PrimitiveType.Cube, id + "-leftover");
            cube.transform.SetParent(root.transform, false);
            cube.transform.localPosition = new Vector3(0, -5, 0);
            leftovers[id] = cube;
        }

        filter.Init();
        filters.Add(filter);
        world.Frame();
        return filter;
    }

    /// <summary>A definition with the given keys (class, predefined type).</summary>
    public static SmartFilterDatas Definition(string name, string? icon, string? color, params (string product, string? type)[] keys)
    {
        var d = new SmartFilterDatas { name = name, icon = icon, color = color };
        foreach ((string product, string? type) in keys)
        {
            d.allMappingDatas.Add(new SmartFilterDatas.MappingData(new SmartFilterDatas.IfcData { name = product, predefinedType = type }, null));
        }

        return d;
    }
}
