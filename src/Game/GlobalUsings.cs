global using MurmurManor.Engine.Core;
global using MurmurManor.Engine.Logging;
global using MurmurManor.Engine.Tasks;
global using MurmurManor.Engine.Timing;
global using MurmurManor.Engine.UI;
global using System.Collections;
