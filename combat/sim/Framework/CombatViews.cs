/*
 * Finds the views among its own public fields by reflection and hands each one the combat context
 * it reads through.
 */
namespace QM.Combat;

/// <summary>The views of a combat, in declaration order: Player, Booster, Enemy, Mission.</summary>
public class CombatViews
{
    public PlayerView Player = new();
    public BoosterView Booster = new();
    public EnemyView Enemy = new();
    public MissionView Mission = new();

    private readonly List<CombatView> views = new();
    private CombatContext? context;

    public IReadOnlyList<CombatView> All => views;

    public void SetContext(CombatContext newContext)
    {
        context = newContext;
        InitModules();
    }

    private void InitModules()
    {
        // Emptied first so that a repeated SetContext does not list a view twice.
        views.Clear();
        foreach (var field in FieldWalk.PublicInstanceFields(GetType(), typeof(object)))
        {
            // A view kept in a private field or a property is not found, and its Context would
            // stay null.
            if (field.GetValue(this) is CombatView view)
            {
                view.SetContext(context!);
                views.Add(view);
            }
        }
    }
}
