namespace Tintline.Game.Menus;

/// <summary>Opens the cards of every completed level and of the next one, level 1 first, 0.1 s apart.</summary>
public class LevelUnlocks : Component
{
    public List<LevelCardScript> levelCards = new();

    public void UnlockLevels()
    {
        // A hand-edited count (negative, or so large that one more wraps round) opens as the nearest sane one.
        int completed = Math.Clamp(SaveManager.Instance!.state.completedLevels, 0, levelCards.Count);
        for (int i = 0; i < levelCards.Count; i++)
            if (i < completed + 1) levelCards[i].Unlock();
    }

    /// <summary>Adds a card per level to <paramref name="list"/> (a scroll list's content), in order, and keeps them in <see cref="levelCards"/>.</summary>
    public List<LevelCardScript> BuildCards(SceneObject list, IEnumerable<Level> levels, Action<int>? selected)
    {
        var made = new List<LevelCardScript>();
        foreach (var level in levels)
        {
            var card = Engine.Instantiate(LevelCardScript.Template(level), list).GetComponent<LevelCardScript>()!;
            card.selected = selected;
            made.Add(card);
        }
        levelCards.AddRange(made);
        return made;
    }
}
