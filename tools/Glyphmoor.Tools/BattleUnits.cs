using System.Numerics;
using Glyphmoor.Engine;
using Glyphmoor.Game;

namespace Glyphmoor.Tools;

/// <summary>The game's own unit templates for the render benchmark: 15 allies and 15 enemies, every tier, both kinds.</summary>
public static class BattleUnits
{
    public static List<GameObject> Spawn()
    {
        var list = new List<GameObject>();
        for (int side = 0; side < 2; side++)
            for (int i = 0; i < 15; i++)
            {
                int col = i % 5, row = i / 5;
                var pos = side == 0 ? new Vector3(-4f + col * 2f, 0, -6.5f + row * 1.8f) : new Vector3(-4f + col * 2f, 0, 3f + row * 1.8f);
                var kind = (i + side) % 2 == 0 ? animal_type.animal : animal_type.human;
                list.Add(EngineObject.Instantiate(UnitTemplates.Get(side == 1, kind, i), pos, Quaternion.Identity));
            }
        return list;
    }
}
