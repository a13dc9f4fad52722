namespace Glyphmoor.Game;

// The hub's stored properties: each one goes straight to the key-value store on every access, through
// SavedProgress, which holds the keys, the defaults and the few rules (the coin text, the logged level
// write, the rating flag).
public partial class UIController
{
    public int level_unlock { get => SavedProgress.level_unlock; set => SavedProgress.level_unlock = value; }
    public long long_coin { get => SavedProgress.long_coin; set => SavedProgress.long_coin = value; }
    public int animal_level { get => SavedProgress.animal_level; set => SavedProgress.animal_level = value; }
    public int human_level { get => SavedProgress.human_level; set => SavedProgress.human_level = value; }
    public int animal_spawn_count { get => SavedProgress.animal_spawn_count; set => SavedProgress.animal_spawn_count = value; }
    public int human_spawn_count { get => SavedProgress.human_spawn_count; set => SavedProgress.human_spawn_count = value; }
    public string current_team { get => SavedProgress.current_team; set => SavedProgress.current_team = value; }
    public string current_trap { get => SavedProgress.current_trap; set => SavedProgress.current_trap = value; }
    public int sound { get => SavedProgress.sound; set => SavedProgress.sound = value; }
    public int music { get => SavedProgress.music; set => SavedProgress.music = value; }
    public bool rate_use { get => SavedProgress.rate_use; set => SavedProgress.rate_use = value; }
    public int login_day { get => SavedProgress.login_day; set => SavedProgress.login_day = value; }
    public int day_count_from_install { get => SavedProgress.day_count_from_install; set => SavedProgress.day_count_from_install = value; }
    public int day_claimed { get => SavedProgress.day_claimed; set => SavedProgress.day_claimed = value; }
    public bool vibrate => SavedProgress.vibrate;
}
