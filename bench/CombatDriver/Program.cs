/*
 * Passes the arguments to DriverCommand.Run and exits with its result.
 */
using System.Globalization;
using QM.Bench.CombatDriver;

return DriverCommand.Run(args, Console.Out);
