/*
 * Tests the health bar scene's keys in two ways: through injected key taps on the running scene,
 * and by calling Apply on a lone tester with a chosen share. The first way shows that limits hold
 * over repeated taps and reach the text on the canvas; the second checks the arithmetic of single
 * keys. Statics are reset before and after each test, because they outlive the host.
 */
using QM.Platform;
using QM.Platform.Testing;

namespace Quillmarsh.Tests.Debug;

[Collection(ProcessState.Collection)]
public class HealthbarSceneTests
{
    [Fact]
    public void Pressing_Z_again_and_again_never_takes_the_maximum_below_10_and_health_follows_it_down()
    {
        CombatWorld.ResetStatics();
        try
        {
            var host = new HeadlessHost();
            var driver = new UiDriver(host);
            var scene = HealthbarTestController.Open();
            // A fixed draw in place of chance makes the twelve taps certain to reach the lower
            // limit.
            scene.random = () => 0.9f;
            driver.StepFrames(2);
            for (int i = 0; i < 12; i++)
            {
                // The tap is injected before the frame that reads it. Limits are checked after
                // each tap, so a passing dip would show as well.
                host.Engine.Input.InjectKeyTap(Key.Z);
                driver.StepFrames(1);
                foreach (var t in scene.testers)
                {
                    Assert.True(t.maxHealth >= HealthbarTestController.MinValue);
                    Assert.True(t.currentHealth <= t.maxHealth);
                }
            }
            Assert.All(scene.testers, t => Assert.Equal(HealthbarTestController.MinValue, t.maxHealth));
            // Health has come down with the maximum to 10, while base and shield keep their
            // starting values.
            Assert.Contains("Default: health 10/10, base 100, shield 150", driver.ReadText("Health bar test canvas/Values"));
        }
        finally
        {
            CombatWorld.ResetStatics();
        }
    }

    /// <summary>
    /// A tester starts at health 84, maximum 150, base 100 and shield 150. A gives 84 − 75 = 9, D
    /// gives 159 and is capped at 150, Q gives 5 and is raised to 10, E gives 100 + 75 = 175, and T
    /// gives 150 + 30 = 180.
    /// </summary>
    [Theory]
    [InlineData(Key.A, 0.5f, 9u, 150u, 100u, 150u)]   // health − 0.5 × max, not below 0
    [InlineData(Key.D, 0.5f, 150u, 150u, 100u, 150u)] // health + 0.5 × max, capped at max
    [InlineData(Key.Q, 0.95f, 84u, 150u, 10u, 150u)]  // base − 0.95 × base, at least 10
    [InlineData(Key.E, 0.5f, 84u, 150u, 175u, 150u)]  // base + 0.5 × max
    [InlineData(Key.R, 1f, 84u, 150u, 100u, 0u)]      // shield − all of it
    [InlineData(Key.T, 0.2f, 84u, 150u, 100u, 180u)]  // shield + 0.2 × max
    public void Each_key_changes_its_value_by_a_share(Key key, float u, uint health, uint max, uint baseHealth, uint shield)
    {
        CombatWorld.ResetStatics();
        try
        {
            var host = new HeadlessHost();
            var t = new SceneObject(host.Engine, "t").AddComponent<HealthbarTester>();
            HealthbarTestController.Apply(t, key, u);
            Assert.Equal((health, max, baseHealth, shield), (t.currentHealth, t.maxHealth, t.baseHealth, t.shield));
        }
        finally
        {
            CombatWorld.ResetStatics();
        }
    }
}
