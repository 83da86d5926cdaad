/*
 * Stamps the start of Main before anything else, because every start-up mark is measured from that
 * moment, then exits with GameMain's code.
 */
using Kickstand;

StartupTimeLog.MainEntered();
return GameMain.Run(args);
