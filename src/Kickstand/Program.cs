using Kickstand;

return GameMain.Run(args);
