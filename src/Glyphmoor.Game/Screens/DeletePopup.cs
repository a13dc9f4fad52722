using System.Numerics;
using System.Runtime.CompilerServices;
using Glyphmoor.Engine;

namespace Glyphmoor.Game;

/// <summary>Confirms removing one ally from the board; opened by tapping an ally in removal mode.</summary>
public class DeletePopup : Popup
{
    // Made on scene loads, not in frames: compiled once, quickly (see SceneManager.LoadScene).
    [MethodImpl(MethodImplOptions.NoOptimization)]
    public DeletePopup() { }

    /// <summary>Unit portraits by tier: the texture key each portrait shows and its size.</summary>
    public Portrait[] animals = Array.Empty<Portrait>(), humans = Array.Empty<Portrait>();
    public RawImage? img_icon;
    public Ally? ally;

    /// <summary>A picture: the portrait's texture key and its own size.</summary>
    public readonly record struct Portrait(string texture, Vector2 size);

    /// <summary><paramref name="data"/>: the ally to remove.</summary>
    public override void Show(object? data)
    {
        base.Show(data);
        ally = data as Ally;
        if (ally == null)
        {
            if (data != null) Log.Error($"removal popup: '{data}' is not an ally");
            Hide();
            return;
        }
        var set = ally.animalType == animal_type.human ? humans : animals;
        int tier = (int)ally.evolution;
        if (img_icon != null && tier >= 0 && tier < set.Length)
        {
            img_icon.texture = set[tier].texture;
            img_icon.rectTransform.sizeDelta = set[tier].size;
        }
    }

    /// <summary>The confirm button.</summary>
    public void Confirm()
    {
        var target = ally;
        if (target != null && LevelControl.instance != null) LevelControl.instance.RemoveAlly(target);
        ally = null;
        Hide();
        UIController.instace?.ValidateBtnDelete();
    }

    /// <summary>Closes, and removal mode ends whether or not an ally went.</summary>
    public override void Hide()
    {
        base.Hide();
        UIController.instace?.HideDeleteAction();
    }

    public override object? GallerySample()
    {
        var lc = LevelControl.instance;
        if (lc != null && lc.allies.Count > 0) return lc.allies[^1];
        // No board in this scene: a stand-in ally, off the board, just for the picture.
        var go = new GameObject("GalleryAlly");
        go.SetActive(false);
        var a = go.AddComponent<Ally>();
        a.animalType = animal_type.animal;
        a.evolution = evolution.e5;
        return a;
    }
}
